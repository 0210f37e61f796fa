using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;


namespace Gloam.Game.Demos;

/// <summary>
/// A GUI panel of text drawn where the main camera sees its object, so it moves as its object (or an animation of it)
/// does. With <see cref="keepInView"/> a panel whose place would cross the screen's edge (a window narrower than the
/// scene was laid out for) is pushed in until it shows whole, for as long as its object rests before the camera; when
/// the object moves off (a fly-out), the push stays as it was, so the panel still leaves with its object.
/// </summary>
[GuiScreenPixels]
public sealed class FollowingCaption : Component
{
    /// <summary>Title line of the panel.</summary>
    public string title = "";
    /// <summary>Text under the title.</summary>
    public string text = "";
    /// <summary>Size of the panel in screen pixels; its centre sits on the object.</summary>
    public Vec2 size = new(420f, 110f);
    /// <summary>Push the panel inside the screen while its object rests before the camera.</summary>
    public bool keepInView;
    /// <summary>Pixels between a pushed-in panel and the screen's edge.</summary>
    [Min(0f)] public float viewMargin = 12f;

    private Vec3 _restInCamera;
    private bool _restKnown;
    private Vec2 _push;

    /// <summary>Draws the panel centred where the main camera sees the object, pushed into view with <see cref="keepInView"/>; nothing while the object is behind the camera.</summary>
    protected override void OnGui()
    {
        var camera = Camera.Main;
        if (camera is null) return;
        Vec3 at = camera.WorldToScreenPoint(Transform.Position);
        if (at.Z <= 0f) return;
        // Screen points have their origin at the bottom left; the GUI's is at the top left.
        var rect = new Rect(at.X - size.X * 0.5f, Screen.Height - at.Y - size.Y * 0.5f, size.X, size.Y);
        if (keepInView) rect = KeptInView(camera, rect);
        Gui.Box(rect, null);
        Gui.Label(new Rect(rect.X + 16f, rect.Y + 12f, rect.Width - 32f, 30f), title);
        Gui.Label(new Rect(rect.X + 16f, rect.Y + 46f, rect.Width - 32f, rect.Height - 56f), text);
    }

    private Rect KeptInView(Camera camera, Rect rect)
    {
        // Where the object sits before the camera, not on the screen: orbiting or resizing is no move of its own.
        Vec3 inCamera = camera.Transform.InverseTransformPoint(Transform.Position);
        if (!_restKnown) { _restInCamera = inCamera; _restKnown = true; }
        if ((inCamera - _restInCamera).SqrMagnitude < 1e-8f)
        {
            // The screen is the game's own: a host's toolbar or panels lie outside it.
            _push = new Vec2(Into(rect.X, rect.Width, Screen.Width), Into(rect.Y, rect.Height, Screen.Height));
        }
        return rect with { X = rect.X + _push.X, Y = rect.Y + _push.Y };
    }

    /// <summary>How far a span from <paramref name="start"/> of <paramref name="length"/> moves to lie within 0 … <paramref name="room"/>, margins kept; its start wins when it cannot fit.</summary>
    private float Into(float start, float length, float room)
    {
        float low = viewMargin, high = room - viewMargin - length;
        if (start < low) return low - start;
        if (start > high) return MathF.Max(low, high) - start;
        return 0f;
    }
}
