/*
 * Paints the editor's marks over the rendered scene, straight through raylib. Draw runs the passes
 * in a fixed order: gizmo lines, bounds of selected renderers, transform handles, then the
 * selection box, so later passes cover earlier ones. Positions start in the game's screen, where Y
 * counts up, and go through InWindow before they reach raylib. Sizes in pixels are multiplied by
 * k, the GUI's scale. Nothing here changes the editor; selection, hot handle and box are read from
 * it on each call.
 */
using Gloam.Desktop.Rendering;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Raylib_cs;

namespace Gloam.Desktop.EditMode;

/// <summary>
/// Draws the editor's gizmos over the scene and under the GUI, while editing or paused: the lines of
/// <see cref="GizmoLines"/>, each selected renderer's bounds, the selection's move, rotate or scale handles, and the
/// selection box while one is drawn.
/// </summary>
internal sealed class EditModeOverlay(SceneEditor editor) : IOverlay
{
    /// <summary>
    /// Kept between frames and refilled by BuildForSelection, which has to run before Lines is
    /// read.
    /// </summary>
    private readonly GizmoLines _lines = new();
    private static readonly Color XColor = new(230, 80, 70, 255), YColor = new(110, 210, 90, 255), HotColor = new(255, 230, 90, 255);

    public void Draw(Runtime runtime)
    {
        if (!editor.Editing) return;
        var camera = Camera.Main;
        if (camera is null) return;
        // Cameras count in the game's screen, bottom up; raylib draws in the window, top down.
        var screen = runtime.Screen;
        // Without a GuiSystem the scale is 1, so a 1.5 pixel line stays 1.5 pixels; at scale 2 it
        // becomes 3.
        float k = runtime.Gui is GuiSystem g ? g.UiScale : 1f;
        var selection = editor.Selection;
        // Icons keep their size on screen: 14 pixels in world units at the light's depth.
        float pixel = WorldPerPixel(camera);
        _lines.BuildForSelection(runtime, selection, 14f * k * pixel, editor.View.Home);
        foreach (var line in _lines.Lines)
        {
            var a = camera.WorldToScreenPoint(line.From);
            var b = camera.WorldToScreenPoint(line.To);
            // Z is the depth from the camera. A line with either end behind it is dropped whole,
            // not clipped, because a point behind the camera projects to a misleading place.
            if (a.Z < 0f || b.Z < 0f) continue;
            Raylib.DrawLineEx(InWindow(screen, a.X, a.Y), InWindow(screen, b.X, b.Y), 1.5f * k, ToColor(line.Color));
        }
        var selected = selection.Objects;
        for (int i = 0; i < selected.Count; i++)
            if (selected[i].GetComponent<MeshRenderer>() is { } renderer && renderer.ShouldDraw) SelectionBox(camera, renderer.WorldBounds, screen, k);
        DrawHandles(screen, k);
        if (editor.Viewport.Box(out var box)) DrawBox(screen, box, k);
    }

    /// <summary>The selection box being drawn: a faint fill under a thin outline.</summary>
    private static void DrawBox(Screen screen, Rect box, float k)
    {
        // Y counts up here, so the top edge is YMax: a box at Y 100 with height 50 starts at 150.
        // Only this corner is converted; width and height pass unchanged, which relies on one
        // screen unit being one window pixel.
        var topLeft = InWindow(screen, box.X, box.YMax);
        var r = new Rectangle(topLeft.X, topLeft.Y, box.Width, box.Height);
        Raylib.DrawRectangleRec(r, new Color(90, 170, 255, 40));
        Raylib.DrawRectangleLinesEx(r, 1f * k, new Color(120, 190, 255, 230));
    }

    private static System.Numerics.Vector2 InWindow(Screen screen, float x, float y)
    {
        var p = screen.ToWindow(new Vec2(x, y));
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Unprojects two screen points 100 pixels apart at depth 10 and divides their distance by 100.
    /// If they lie 5 world units apart, a pixel is 0.05 units at that depth.
    /// </summary>
    private static float WorldPerPixel(Camera camera)
    {
        var a = camera.ScreenToWorldPoint(new Vec3(0f, 0f, 10f));
        var b = camera.ScreenToWorldPoint(new Vec3(100f, 0f, 10f));
        return Vec3.Distance(a, b) / 100f;
    }

    /// <summary>
    /// Expects channels from 0 to 1; the cast drops the fraction, so 0.5 gives 127.
    /// </summary>
    private static Color ToColor(Rgba c) => new((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), (byte)(c.A * 255f));

    private static void SelectionBox(Camera camera, Bounds b, Screen screen, float k)
    {
        // Starts inverted, so the first corner replaces all four limits.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i pick Min or Max for X, Y and Z: i = 5 (binary 101) gives Max.X,
            // Min.Y, Max.Z.
            var corner = new Vec3((i & 1) != 0 ? b.Max.X : b.Min.X, (i & 2) != 0 ? b.Max.Y : b.Min.Y, (i & 4) != 0 ? b.Max.Z : b.Min.Z);
            var s = camera.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        var topLeft = InWindow(screen, x0, y1);
        // Two pixels of margin on each side, hence 4 more in width and height.
        Raylib.DrawRectangleLinesEx(new Rectangle(topLeft.X - 2, topLeft.Y - 2, x1 - x0 + 4, y1 - y0 + 4), 1.5f * k, new Color(90, 170, 255, 200));
    }

    private void DrawHandles(Screen screen, float k)
    {
        var tools = editor.Viewport;
        // Frame gives the centre and both axis directions in screen space; when it returns false
        // there are no handles to draw.
        if (!tools.Frame(out var c, out var ax, out var ay)) return;
        var center = InWindow(screen, c.X, c.Y);
        var hot = tools.Hot;
        if (tools.Tool == HandleTool.Rotate)
        {
            // The band is 3 * k wide, centred on RingRadius. Rotation has no axis handles, so the
            // method ends after it.
            Raylib.DrawRing(center, ViewportTools.RingRadius * k - 1.5f * k, ViewportTools.RingRadius * k + 1.5f * k, 0f, 360f, 64,
                hot == HandlePart.Ring ? HotColor : new Color(110, 160, 255, 230));
            return;
        }
        Axis(center, ax, hot == HandlePart.AxisX ? HotColor : XColor, k);
        Axis(center, ay, hot == HandlePart.AxisY ? HotColor : YColor, k);
        float s = ViewportTools.CenterSize * k;
        // Half a side is 0.7 of CenterSize, so a corner lies about 0.99 of it from the centre,
        // just inside where Axis starts its lines.
        var box = new Rectangle(center.X - s * 0.7f, center.Y - s * 0.7f, s * 1.4f, s * 1.4f);
        Raylib.DrawRectangleRec(box, hot == HandlePart.Center ? HotColor : new Color(90, 170, 255, 150));
        Raylib.DrawRectangleLinesEx(box, 1f, new Color(255, 255, 255, 200));
    }

    private void Axis(System.Numerics.Vector2 center, Vec2 dir, Color color, float k)
    {
        // The direction counts Y up and the window counts it down, so Y is negated; otherwise the
        // handle would point the wrong way.
        var d = new System.Numerics.Vector2(dir.X, -dir.Y);
        var end = center + d * (ViewportTools.HandleLength * k);
        var start = center + d * (ViewportTools.CenterSize * k);
        Raylib.DrawLineEx(start, end, 2.5f * k, color);
        if (editor.Viewport.Tool == HandleTool.Scale)
        {
            float s = 5f * k;
            Raylib.DrawRectangleRec(new Rectangle(end.X - s, end.Y - s, 2f * s, 2f * s), color);
        }
        else
        {
            // An arrow head: two short strokes back from the tip.
            var n = new System.Numerics.Vector2(-d.Y, d.X);
            // The tip lies 10 * k beyond the line's end. raylib shows a triangle in one vertex
            // order only, so it is submitted in both.
            Raylib.DrawTriangle(end + d * (10f * k), end + n * (5f * k), end - n * (5f * k), color);
            Raylib.DrawTriangle(end + d * (10f * k), end - n * (5f * k), end + n * (5f * k), color);
        }
    }
}
