using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;


namespace Gloam.Game.Demos;

/// <summary>A GUI panel of text drawn where the main camera sees its object, so it moves as its object (or an animation of it) does.</summary>
[GuiScreenPixels]
public sealed class FollowingCaption : Component
{
    /// <summary>Title line of the panel.</summary>
    public string title = "";
    /// <summary>Text under the title.</summary>
    public string text = "";
    /// <summary>Size of the panel in screen pixels; its centre sits on the object.</summary>
    public Vec2 size = new(420f, 110f);

    protected override void OnGui()
    {
        var camera = Camera.Main;
        if (camera is null) return;
        Vec3 at = camera.WorldToScreenPoint(Transform.Position);
        if (at.Z <= 0f) return;
        // Screen points have their origin at the bottom left; the GUI's is at the top left.
        var rect = new Rect(at.X - size.X * 0.5f, Screen.Height - at.Y - size.Y * 0.5f, size.X, size.Y);
        Gui.Box(rect, null);
        Gui.Label(new Rect(rect.X + 16f, rect.Y + 12f, rect.Width - 32f, 30f), title);
        Gui.Label(new Rect(rect.X + 16f, rect.Y + 46f, rect.Width - 32f, rect.Height - 56f), text);
    }
}
