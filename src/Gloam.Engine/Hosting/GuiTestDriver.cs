using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.UI;

namespace Gloam.Engine.Hosting;

/// <summary>
/// Drives the GUI of a <see cref="HeadlessHost"/> as a user would: finds controls the last frame laid out by their
/// text and clicks, drags and types on them, one frame per pointer step. Positions are window pixels with the origin
/// at the top left (the GUI's draw list and controls count so); the driver converts them to the input's pixels of the
/// game's screen, origin bottom left.
/// </summary>
public sealed class GuiTestDriver
{
    private Vec2 _pointer;

    /// <summary>A driver for the GUI of <paramref name="host"/>.</summary>
    public GuiTestDriver(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
        Gui = GuiSystem.Of(host.Runtime);
    }

    /// <summary>The host whose frames the driver runs.</summary>
    public HeadlessHost Host { get; }
    /// <summary>The GUI driven.</summary>
    public GuiSystem Gui { get; }
    /// <summary>Controls the last frame's repaint laid out.</summary>
    public IReadOnlyList<GuiControlInfo> Controls => Gui.Controls;

    /// <summary>Runs one frame without new input.</summary>
    public void Frame() => Host.Frame();

    /// <summary>Runs <paramref name="count"/> frames without new input.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Host.Frame();
    }

    /// <summary>The first control of the last frame with this text (and kind, when given); throws listing what there is.</summary>
    public GuiControlInfo Find(string text, GuiControlKind? kind = null)
    {
        foreach (var c in Gui.Controls)
            if (c.Text == text && (kind is null || c.Kind == kind)) return c;
        throw new InvalidOperationException($"no {(kind?.ToString() ?? "control")} with text \"{text}\" in the last frame; it had: {Describe()}");
    }

    /// <summary>The <paramref name="index"/>-th control of a kind in the last frame, in call order.</summary>
    public GuiControlInfo FindKind(GuiControlKind kind, int index = 0)
    {
        int n = 0;
        foreach (var c in Gui.Controls)
            if (c.Kind == kind && n++ == index) return c;
        throw new InvalidOperationException($"the last frame has no {kind} number {index}; it had: {Describe()}");
    }

    /// <summary>Every control of the last frame, one per line.</summary>
    public string Describe() => Gui.Controls.Count == 0 ? "(nothing: run a frame first?)" : string.Join("; ", Gui.Controls);

    /// <summary>Clicks the centre of the first control showing <paramref name="text"/> (press in one frame, release in the next).</summary>
    public void Click(string text, GuiControlKind? kind = null) => ClickAt(Find(text, kind).Rect.Center);

    /// <summary>Presses and releases at a screen point.</summary>
    public void ClickAt(Vec2 screen)
    {
        PointerDown(screen);
        PointerUp(screen);
    }

    /// <summary>A frame in which the pointer moves to <paramref name="screen"/> and the primary button goes down.</summary>
    public void PointerDown(Vec2 screen) => Step(screen, held: true);

    /// <summary>A frame in which the pointer moves to <paramref name="screen"/>, holding the button as it is.</summary>
    public void PointerMove(Vec2 screen) => Step(screen, held: Host.Input.RawMouseButton(0));

    /// <summary>A frame in which the pointer moves to <paramref name="screen"/> and the primary button goes up.</summary>
    public void PointerUp(Vec2 screen) => Step(screen, held: false);

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vec2 from, Vec2 to, int steps = 3)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) PointerMove(Vec2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    /// <summary>
    /// Drags the thumb of the <paramref name="index"/>-th horizontal slider of the last frame so that it sits at
    /// <paramref name="toFraction"/> of its travel (0 left end, 1 right end; beyond clamps).
    /// </summary>
    public void DragSlider(int index, float toFraction)
    {
        var c = FindKind(GuiControlKind.HorizontalSlider, index);
        float travel = c.Rect.Width - c.Thumb.Width;
        var from = c.Thumb.Center;
        var to = new Vec2(c.Rect.X + c.Thumb.Width * 0.5f + travel * toFraction, from.Y);
        Drag(from, to);
    }

    /// <summary>Drags the window titled <paramref name="title"/> by its title bar by <paramref name="delta"/> pixels.</summary>
    public void DragWindow(string title, Vec2 delta)
    {
        var w = Find(title, GuiControlKind.Window);
        var grab = new Vec2(w.Rect.X + w.Rect.Width * 0.5f, w.Rect.Y + 8f);
        Drag(grab, grab + delta);
    }

    /// <summary>Types <paramref name="text"/> in one frame, as the keyboard's characters.</summary>
    public void Type(string text)
    {
        Host.Frame(i => { foreach (char c in text) i.AddTypedChar(c); });
    }

    /// <summary>Presses a key for one frame and releases it in the next.</summary>
    public void PressKey(Key key) => Host.PressKey(key);

    private void Step(Vec2 screen, bool held)
    {
        _pointer = screen;
        var display = Host.Runtime.Screen;
        Host.Frame(i =>
        {
            i.SetMousePosition(display.FromWindow(_pointer));
            i.SetMouseButton(0, held);
        });
    }
}
