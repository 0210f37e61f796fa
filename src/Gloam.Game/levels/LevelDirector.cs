using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using Gloam.Game.Lights;

namespace Gloam.Game.Levels;

/// <summary>
/// Sets a level's round up each time its machine enters the round's first state: the crystals move to the round's
/// layout, the lamps go back to where they started, and the machine's round time shrinks by a step per round.
/// </summary>
public sealed class LevelDirector : Component
{
    /// <summary>The level's machine.</summary>
    public StateMachine? machine;
    /// <summary>The state whose entry starts a round.</summary>
    public string roundState = "Intro";
    /// <summary>Int variable holding the round, counted from 1.</summary>
    public string roundVariable = "round";
    /// <summary>Float variable the round's time is written to.</summary>
    public string roundTimeVariable = "roundTime";
    /// <summary>Seconds of the first round.</summary>
    public float firstRoundTime = 40f;
    /// <summary>Seconds each later round loses.</summary>
    public float timeStep = 5f;
    /// <summary>The shortest round, in seconds.</summary>
    public float shortestRound = 20f;
    /// <summary>The crystals, in the order of each layout's positions.</summary>
    public List<SceneObject> crystals = [];
    /// <summary>One position per crystal for each round, round after round; the layouts repeat.</summary>
    public List<Vec3> layouts = [];
    /// <summary>The player's lamps, put back at the start of every round.</summary>
    public List<Light2D> lamps = [];

    private FsmState? _seen;
    private readonly List<(Vec3 Position, Quat Rotation)> _lampStarts = [];

    protected override void OnStart()
    {
        foreach (var lamp in lamps) _lampStarts.Add((lamp.Transform.Position, lamp.Transform.Rotation));
    }

    protected override void OnUpdate()
    {
        var fsm = machine;
        if (fsm is null) return;
        var state = fsm.ActiveState;
        if (ReferenceEquals(state, _seen)) return;
        _seen = state;
        if (state?.Name == roundState) StartRound(fsm.GetInt(roundVariable));
    }

    /// <summary>Lays out round <paramref name="round"/> (from 1) and gives the machine its time.</summary>
    public void StartRound(int round)
    {
        int n = crystals.Count;
        int layoutsCount = n == 0 ? 0 : layouts.Count / n;
        if (layoutsCount > 0)
        {
            int layout = (Math.Max(round, 1) - 1) % layoutsCount;
            for (int i = 0; i < n; i++)
                if (crystals[i].Exists()) crystals[i].Transform.Position = layouts[layout * n + i];
        }
        for (int i = 0; i < lamps.Count && i < _lampStarts.Count; i++)
        {
            if (!lamps[i].Exists()) continue;
            lamps[i].Transform.Position = _lampStarts[i].Position;
            lamps[i].Transform.Rotation = _lampStarts[i].Rotation;
        }
        machine?.SetFloat(roundTimeVariable, MathF.Max(shortestRound, firstRoundTime - timeStep * (round - 1)));
    }
}
