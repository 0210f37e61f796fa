using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using Gloam.Game.Lights;

namespace Gloam.Game.Levels;

/// <summary>
/// Sets a level's round up each time its machine enters the round's first state: the crystals move to the round's
/// layout, the lamps go back to where they started, and the machine's round time shrinks by a step per round.
/// Past the listed layouts the list repeats, or, with <see cref="makeLaterLayouts"/>, each later round gets a layout of
/// its own, the same one each time that round is played.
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
    /// <summary>Rounds past the listed layouts get a layout made for them instead of a repeat of the list.</summary>
    public bool makeLaterLayouts;
    /// <summary>Where a made layout may put crystals, in world units: in view and clear of the HUD.</summary>
    public Rect layoutArea = new(-12.5f, -4.5f, 25f, 11f);
    /// <summary>Room a made layout keeps free round each crystal: no collider within it, other crystals twice as far.</summary>
    [Min(0.1f)] public float crystalRoom = 1.4f;
    /// <summary>Seed of the made layouts; with the round it picks the layout, so a retried round looks the same.</summary>
    public int layoutSeed = 1;

    private const int TriesPerCrystal = 400;
    // Half the crystal's size, added to the lamps' cones and reach so that no part of it starts in a beam.
    private const float CrystalReach = 0.9f;

    private FsmState? _seen;
    private readonly List<(Vec3 Position, Quat Rotation)> _lampStarts = [];
    private readonly List<Vec3> _made = [];
    private readonly List<Collider2D> _near = [];
    private readonly EngineRandom _layoutRandom = new();

    /// <summary>Remembers where each lamp starts, to put it back at every round.</summary>
    protected override void OnStart()
    {
        foreach (var lamp in lamps) _lampStarts.Add((lamp.Transform.Position, lamp.Transform.Rotation));
    }

    /// <summary>Starts a round (<see cref="StartRound"/>) in the frame the machine is seen to have entered <see cref="roundState"/>.</summary>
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
        if (makeLaterLayouts && n > 0 && round > layoutsCount && MakeLayout(round))
        {
            for (int i = 0; i < n; i++)
                if (crystals[i].Exists()) crystals[i].Transform.Position = _made[i];
        }
        else if (layoutsCount > 0)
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

    /// <summary>
    /// Picks a place for every crystal in <see cref="_made"/>: inside the area, with room round it, out of reach of
    /// the docked lamps' cones (so the round starts dark) and apart from the others. False when the area leaves no
    /// such place; the round then takes a listed layout.
    /// </summary>
    private bool MakeLayout(int round)
    {
        _layoutRandom.Seed(unchecked(layoutSeed * 7919 + round));
        _made.Clear();
        for (int i = 0; i < crystals.Count; i++)
        {
            bool placed = false;
            for (int t = 0; t < TriesPerCrystal && !placed; t++)
            {
                var p = new Vec3(_layoutRandom.Range(layoutArea.X, layoutArea.XMax), _layoutRandom.Range(layoutArea.Y, layoutArea.YMax), 0f);
                if (!Fits(p)) continue;
                _made.Add(p);
                placed = true;
            }
            if (!placed) return false;
        }
        return true;
    }

    private bool Fits(Vec3 p)
    {
        foreach (var other in _made)
            if ((other - p).Magnitude < 2f * crystalRoom) return false;
        for (int i = 0; i < lamps.Count && i < _lampStarts.Count; i++)
            if (InDockedBeam(lamps[i], _lampStarts[i].Position, _lampStarts[i].Rotation, p)) return false;
        var room = new Vec2(crystalRoom, crystalRoom);
        var at = new Vec2(p.X, p.Y);
        Runtime.Physics2D.OverlapArea(at - room, at + room, _near);
        foreach (var c in _near)
            if (!IsCrystal(c.SceneObject)) return false;
        return true;
    }

    /// <summary>Whether any part of a crystal at <paramref name="p"/> could be in the lamp's cone as docked, walls or not.</summary>
    private static bool InDockedBeam(Light2D lamp, Vec3 position, Quat rotation, Vec3 p)
    {
        if (!lamp.Exists()) return false;
        var d = p - position;
        float distance = d.Magnitude;
        if (distance < 2f * CrystalReach) return true;
        if (distance > lamp.LightRadius + CrystalReach) return false;
        if (lamp.LightConeAngle >= 360f) return true;
        var facing = rotation * new Vec3(1f, 0f, 0f);
        float cos = Math.Clamp(Vec3.Dot(d, facing) / distance, -1f, 1f);
        float off = MathF.Acos(cos) * Mathf.Rad2Deg;
        float spread = MathF.Asin(MathF.Min(1f, CrystalReach / distance)) * Mathf.Rad2Deg;
        return off < lamp.LightConeAngle * 0.5f + spread;
    }

    private bool IsCrystal(SceneObject o)
    {
        foreach (var c in crystals) if (ReferenceEquals(c, o)) return true;
        return false;
    }
}
