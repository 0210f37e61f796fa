using System.Globalization;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using Gloam.Engine.UI;

namespace Gloam.Game.Levels;

/// <summary>
/// The level's heads-up text, read from its machine, in a banner at the top centre: the round being played always
/// heads it, over "Round n" before play, the countdown and the crystals lit during play, "Level complete" after a win
/// and "Out of time" with the retry key after a loss; a line of controls may sit at the bottom. The banner grows to its
/// text and shrinks a line's type when the view is too narrow, so the text stays inside at any UI scale. Texts are
/// made once per value shown, so steady frames format nothing.
/// </summary>
public sealed class LevelHud : Component
{
    private static readonly Rgba White = new(0.95f, 0.96f, 1f, 1f);
    private static readonly Rgba Soft = new(0.72f, 0.78f, 0.88f, 1f);
    private static readonly Rgba Warning = new(1f, 0.42f, 0.35f, 1f);
    private static readonly Rgba Victory = new(0.5f, 1f, 0.7f, 1f);
    private static readonly Rgba Amber = new(1f, 0.82f, 0.45f, 1f);

    private const float TitleSize = 54f, LineSize = 22f, HeaderSize = 15f, HintSize = 15f;
    private const float BannerTop = 14f, BannerMinWidth = 440f, BannerPadding = 28f, ViewMargin = 12f;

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
    /// <summary>Line of controls shown at the bottom; empty shows none.</summary>
    public string controls = "Drag a lamp to move it  ·  Q / E or the wheel turn it  ·  right click aims it  ·  F4 state machines";
    /// <summary>The line under "Round n" before play.</summary>
    public string introLine = "Light all three crystals before the time runs out";

    private readonly GuiStyle _title = new("level title") { FontSize = TitleSize, Alignment = TextAnchor.MiddleCenter, TextShadow = new(0f, 0f, 0f, 0.9f) };
    private readonly GuiStyle _line = new("level line") { FontSize = LineSize, Alignment = TextAnchor.MiddleCenter, TextShadow = new(0f, 0f, 0f, 0.9f) };
    private readonly GuiStyle _header = new("level header") { FontSize = HeaderSize, Alignment = TextAnchor.MiddleCenter, TextShadow = new(0f, 0f, 0f, 0.9f) };
    private readonly GuiStyle _hint = new("level hint") { FontSize = HintSize, Alignment = TextAnchor.MiddleCenter, TextShadow = new(0f, 0f, 0f, 0.9f) };
    private readonly Dictionary<int, string> _clock = [];
    private readonly Dictionary<int, string> _rounds = [];
    private readonly Dictionary<int, string> _litCounts = [];
    private readonly Dictionary<int, string> _nextIn = [];
    private FsmBool[] _crystals = [];
    // The round the banner names: the one being played, kept through the win (whose state counts the next one already).
    private int _round = 1;

    /// <summary>Finds the crystals' variables and colours the hint and header; fails the step without a machine.</summary>
    protected override void OnStart()
    {
        var fsm = machine ?? throw new InvalidOperationException($"LevelHud on '{Name}' needs the level's machine");
        _crystals = new FsmBool[crystalVariables.Count];
        for (int i = 0; i < _crystals.Length; i++) _crystals[i] = fsm.BoolVariable(crystalVariables[i]);
        _hint.Normal.Text = Soft;
        _header.Normal.Text = Amber;
    }

    /// <summary>Draws the controls line and the banner of the machine's state, in the GUI units of the scaled screen.</summary>
    protected override void OnGui()
    {
        var fsm = machine;
        if (fsm is null || fsm.ActiveState is null) return;
        // The GUI is scaled: lay out in the GUI units of the game's screen (a host's toolbar lies outside it).
        var gui = Runtime.Gui as GuiSystem;
        float scale = gui?.UiScale ?? 1f;
        float w = Screen.Width / scale, h = Screen.Height / scale;
        if (controls.Length > 0)
        {
            _hint.FontSize = FitSize(controls, HintSize, w - 2f * ViewMargin);
            Gui.Label(new Rect(0f, h - 34f, w, 26f), controls, _hint);
        }

        string state = fsm.ActiveStateName;
        if (state is "Intro" or "Playing") _round = fsm.GetInt(roundVariable);
        string round = RoundText(_round);
        switch (state)
        {
            case "Intro":
                Banner(w, "Get ready", round, Amber, introLine, Soft);
                break;
            case "Playing":
            {
                float left = fsm.GetFloat(timeVariable);
                int seconds = Math.Max(0, (int)MathF.Ceiling(left));
                Banner(w, round, Cached(_clock, seconds, static s => (s / 60).ToString(CultureInfo.CurrentCulture) + ":" + (s % 60).ToString("00", CultureInfo.CurrentCulture)),
                    left < hurryBelow ? Warning : White,
                    Cached(_litCounts, LitCount() * 100 + _crystals.Length, static v => "Crystals lit  " + (v / 100).ToString(CultureInfo.CurrentCulture) + " / " + (v % 100).ToString(CultureInfo.CurrentCulture)), Soft);
                break;
            }
            case "Won":
            {
                int next = Math.Max(1, (int)MathF.Ceiling(wonSeconds - fsm.StateTime));
                Banner(w, round, "Level complete", Victory, Cached(_nextIn, next, static s => "Next round in " + s.ToString(CultureInfo.CurrentCulture)), Soft);
                break;
            }
            case "Lost":
                Banner(w, round, "Out of time", Warning, "Press R to retry", White);
                break;
        }
    }

    private string RoundText(int round) => Cached(_rounds, round, static n => "Round " + n.ToString(CultureInfo.CurrentCulture));

    /// <summary>A box at the top centre as wide as its widest text needs (at least <see cref="BannerMinWidth"/>, at most the view), holding a small header, a title and a line.</summary>
    private void Banner(float viewWidth, string header, string title, Rgba titleColor, string line, Rgba lineColor)
    {
        float room = MathF.Max(0f, viewWidth - 2f * ViewMargin);
        float needed = MathF.Max(GuiFont.Measure(title, TitleSize).X, MathF.Max(GuiFont.Measure(line, LineSize).X, GuiFont.Measure(header, HeaderSize).X));
        float width = MathF.Min(room, MathF.Max(BannerMinWidth, needed + 2f * BannerPadding));
        float inner = width - 2f * BannerPadding;
        _title.FontSize = FitSize(title, TitleSize, inner);
        _line.FontSize = FitSize(line, LineSize, inner);
        _header.FontSize = FitSize(header, HeaderSize, inner);
        _title.Normal.Text = titleColor;
        _line.Normal.Text = lineColor;
        var box = new Rect((viewWidth - width) * 0.5f, BannerTop, width, 128f);
        Gui.Box(box, null);
        Gui.Label(new Rect(box.X, box.Y + 6f, width, 22f), header, _header);
        Gui.Label(new Rect(box.X, box.Y + 26f, width, 62f), title, _title);
        Gui.Label(new Rect(box.X, box.Y + 90f, width, 32f), line, _line);
    }

    /// <summary>The font size at which <paramref name="text"/> fits <paramref name="width"/>: <paramref name="size"/>, or smaller when it does not.</summary>
    private static float FitSize(string text, float size, float width)
    {
        float measured = GuiFont.Measure(text, size).X;
        if (measured <= width || measured <= 0f) return size;
        // Glyph advances round to whole pixels at some sizes: step down until it fits.
        float fitted = MathF.Floor(size * width / measured);
        while (fitted > 6f && GuiFont.Measure(text, fitted).X > width) fitted -= 1f;
        return MathF.Max(6f, fitted);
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
