using Gloam.Desktop.Rendering;
using Gloam.Engine;
using Raylib_cs;

namespace Gloam.Desktop.EditMode;

/// <summary>Marks edit mode on screen and outlines the selected object's bounds.</summary>
internal sealed class EditModeOverlay(EditModeController controller) : IOverlay
{
    public void Draw(Runtime runtime)
    {
        if (runtime.IsPlaying) return;
        int height = runtime.Screen.Height;
        Raylib.DrawText("EDIT", 8, height - 28, 20, new Color(255, 210, 60, 220));
        var selected = controller.Selected;
        var camera = Camera.Main;
        if (!selected.Exists() || camera is null) return;
        var renderer = selected!.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        var b = renderer.WorldBounds;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) != 0 ? b.Max.X : b.Min.X, (i & 2) != 0 ? b.Max.Y : b.Min.Y, (i & 4) != 0 ? b.Max.Z : b.Min.Z);
            var s = camera.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        // Screen points count from the bottom; raylib draws from the top.
        Raylib.DrawRectangleLinesEx(new Rectangle(x0 - 2, height - y1 - 2, x1 - x0 + 4, y1 - y0 + 4), 2f, new Color(255, 210, 60, 255));
    }
}
