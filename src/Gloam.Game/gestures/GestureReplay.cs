using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Gestures;

/// <summary>
/// Plays a gesture document back as pointer input, one point a frame, and then presses the gesture sample's
/// "Recognize" button: for demonstrations and screenshots without a hand on the mouse. Its object must come before the
/// <see cref="Demo"/> object in the scene, so that its per-frame step sets the pointer before the sample reads it.
/// </summary>
public sealed class GestureReplay : Component
{
    /// <summary>The drawing: a gesture document whose raw points are screen pixels with y negated, as the sample saves them.</summary>
    public TextAsset? drawing;
    /// <summary>Screen pixels (origin bottom left) added to every point.</summary>
    public Vec2 offset;
    /// <summary>Frames to wait before the first stroke.</summary>
    public int startDelayFrames = 5;
    /// <summary>Whether "Recognize" is pressed once the drawing is done.</summary>
    public bool recognizeAtEnd = true;

    // The script: where the pointer is and whether the button is held, frame by frame.
    private readonly List<(Vec2 Position, bool Held)> _script = [];
    private int _frame;

    /// <summary>Reads the drawing into a frame-by-frame script of pointer positions and button states, with the press of "Recognize" at the end; fails the step when the drawing is unset or unreadable.</summary>
    protected override void OnStart()
    {
        if (drawing is null) throw new InvalidOperationException($"gesture replay on '{Name}' has no drawing set");
        Point[] points;
        try { points = GestureIO.ReadDocument(drawing.Text).Points; }
        catch (GestureFormatException ex) { throw new InvalidOperationException($"gesture replay on '{Name}': drawing '{drawing.Name}': {ex.Message}", ex); }
        for (int i = 0; i < points.Length; i++)
        {
            var at = new Vec2(points[i].X, -points[i].Y) + offset;
            _script.Add((at, true));
            // A frame with the button up ends each stroke, so the next one starts with a press of its own.
            if (i + 1 == points.Length || points[i + 1].StrokeID != points[i].StrokeID) _script.Add((at, false));
        }
        if (recognizeAtEnd)
        {
            var button = Demo.RecognizeButton(Screen.Width).Center;
            var at = new Vec2(button.X, Screen.Height - button.Y); // GUI pixels have their origin top left
            _script.Add((at, true));
            _script.Add((at, false));
        }
    }

    /// <summary>After the start delay, sets this frame's pointer position and primary button from the script.</summary>
    protected override void OnUpdate()
    {
        int step = _frame++ - startDelayFrames;
        if (step < 0 || step >= _script.Count) return;
        var (position, held) = _script[step];
        Input.SetMousePosition(position);
        Input.SetMouseButton(0, held);
    }

    /// <summary>Whether the whole drawing (and the button press) has been played.</summary>
    public bool Finished => _frame - startDelayFrames >= _script.Count;
}
