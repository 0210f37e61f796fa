using System.Globalization;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using Gloam.Engine.UI;

namespace Gloam.Game.Levels;

/// <summary>
/// The level's heads-up text, read from its machine: the round before play, the countdown and the crystals lit
/// during play, "Level complete" after a win and "Out of time" with the retry key after a loss, and a line of
/// controls at the bottom. Texts are made once per value shown, so steady frames format nothing.
/// </summary>
public sealed class LevelHud : Component
{
    private static readonly Rgba White = new(0.95f, 0.96f, 1f, 1f);
    private static readonly Rgba Soft = new(0.72f, 0.78f, 0.88f, 1f);
    private static readonly Rgba Warning = new(1f, 0.42f, 0.35f, 1f);
    private static readonly Rgba Victory = new(0.5f, 1f, 0.7f, 1f);
    private static readonly Rgba Amber = new(1f, 0.82f, 0.45f, 1f);

    /// <summary>The level's machine.</summary>
    public StateMachine? machine;
    /// <summary>Bool variables of the crystals.</summary>
    public List<string> crystalVariables = [];
    /// <summary>Float variable of the seconds left.</summary>
    public string timeVariable = "timeLeft";
    /// <summary>Int variable of the round.</summary>
    public string roundVariable = "round";
    /// <summary>Seconds the won state lasts before the next round.</summary>
    public float wonSeconds = 4f;
    /// <summary>Seconds left below which the countdown turns red.</summary>
    public float hurryBelow = 10f;
    /// <summary>Line of controls shown at the bottom.</summary>
    public string controls = "Drag a lamp to move it  ·  Q / E or the wheel turn it  ·  right click aims it  ·  F4 state machines";

    private readonly GuiStyle _title = new("level title") { FontSize = 54f, Alignment = TextAnchor.MiddleCenter, TextShadow = new(0f, 0f, 0f, 0.9f) };
    private readonly GuiStyle _line = new("level line") { FontSize = 22f, Alignment = TextAnchor.MiddleCenter, TextShadow = new(0f, 0f, 0f, 0.9f) };
    private readonly GuiStyle _hint = new("level hint") { FontSize = 15f, Alignment = TextAnchor.MiddleCenter, TextShadow = new(0f, 0f, 0f, 0.9f) };
    private readonly Dictionary<int, string> _clock = [];
    private readonly Dictionary<int, string> _rounds = [];
    private readonly Dictionary<int, string> _litCounts = [];
    private readonly Dictionary<int, string> _nextIn = [];
    private FsmBool[] _crystals = [];

    protected override void OnStart()
    {
        var fsm = machine ?? throw new InvalidOperationException($"LevelHud on '{Name}' needs the level's machine");
        _crystals = new FsmBool[crystalVariables.Count];
        for (int i = 0; i < _crystals.Length; i++) _crystals[i] = fsm.BoolVariable(crystalVariables[i]);
        _hint.Normal.Text = Soft;
    }

    protected override void OnGui()
    {
        var fsm = machine;
        if (fsm is null || fsm.ActiveState is null) return;
        float w = Screen.Width;
        Gui.Label(new Rect(0f, Screen.Height - 34f, w, 26f), controls, _hint);

        switch (fsm.ActiveStateName)
        {
            case "Intro":
                Banner(Cached(_rounds, fsm.GetInt(roundVariable), static n => "Round " + n.ToString(CultureInfo.CurrentCulture)), Amber,
                    "Light all three crystals before the time runs out", Soft);
                break;
            case "Playing":
            {
                float left = fsm.GetFloat(timeVariable);
                int seconds = Math.Max(0, (int)MathF.Ceiling(left));
                Banner(Cached(_clock, seconds, static s => (s / 60).ToString(CultureInfo.CurrentCulture) + ":" + (s % 60).ToString("00", CultureInfo.CurrentCulture)),
                    left < hurryBelow ? Warning : White,
                    Cached(_litCounts, LitCount() * 100 + _crystals.Length, static v => "Crystals lit  " + (v / 100).ToString(CultureInfo.CurrentCulture) + " / " + (v % 100).ToString(CultureInfo.CurrentCulture)), Soft);
                break;
            }
            case "Won":
            {
                int next = Math.Max(1, (int)MathF.Ceiling(wonSeconds - fsm.StateTime));
                Banner("Level complete", Victory, Cached(_nextIn, next, static s => "Next round in " + s.ToString(CultureInfo.CurrentCulture)), Soft);
                break;
            }
            case "Lost":
                Banner("Out of time", Warning, "Press R to retry", White);
                break;
        }
    }

    private void Banner(string title, Rgba titleColor, string line, Rgba lineColor)
    {
        float w = Screen.Width;
        Gui.Box(new Rect(w * 0.5f - 220f, 14f, 440f, 112f), null);
        _title.Normal.Text = titleColor;
        _line.Normal.Text = lineColor;
        Gui.Label(new Rect(0f, 18f, w, 64f), title, _title);
        Gui.Label(new Rect(0f, 84f, w, 32f), line, _line);
    }

    private int LitCount()
    {
        int n = 0;
        foreach (var c in _crystals) if (c.Value) n++;
        return n;
    }

    private static string Cached(Dictionary<int, string> texts, int value, Func<int, string> make)
    {
        if (!texts.TryGetValue(value, out var text)) texts[value] = text = make(value);
        return text;
    }
}
