/*
 * Paints GUI calls in a real window and checks the pixels that come out: text extent, skin
 * colours, texture orientation and clipping. Each test hands its GUI calls to Paint, which builds
 * a new scene around a GuiBody component and returns the rendered frame. Tests then sample that
 * frame through At, in the GUI's top-left coordinates. The window comes from a fixture shared
 * through the test collection, so Paint starts a new scene each time, and many checks count on the
 * black behind the GUI.
 */
using System.Numerics;
using G = Gloam.Engine.UI.Gui;
using Gloam.Desktop.Rendering;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Tests.GuiTests;

/// <summary>A component whose GUI step is whatever the test gives it.</summary>
internal sealed class GuiBody : Component
{
    /// <summary>
    /// Stays null until the test sets it, and a GUI step with no body draws nothing.
    /// </summary>
    public Action? Body;
    protected override void OnGui() => Body?.Invoke();
}

[Collection(WindowCollection.Name)]
public sealed class GuiPaintTests(WindowFixture window)
{
    private FrameCapture Paint(Action body, float skinScale = 1f)
    {
        window.NewScene(rt =>
        {
            // Set for each new scene, so the scale is given explicitly even when a test wants the
            // plain 1.
            GuiSystem.Of(rt).DefaultSkin.Scale = skinScale;
            new SceneObject("gui").AddComponent<GuiBody>().Body = body;
        });
        return window.Render();
    }

    /// <summary>Pixel at <paramref name="x"/>, <paramref name="y"/> counted from the top left, as the GUI counts.</summary>
    private static Rgba8 At(FrameCapture f, int x, int y) => f.GetPixel(x, f.Height - 1 - y);

    /// <summary>
    /// Compares red, green and blue separately, each within the tolerance; alpha is not checked.
    /// </summary>
    private static void AssertColor(Rgba expected, Rgba8 actual, int tolerance, string where)
    {
        var e = expected.ToRgba8();
        bool close = Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance;
        Assert.True(close, $"{where}: expected {e}, found {actual}");
    }

    [WindowTheory]
    [InlineData(1f, "Light Cone Angle")]
    [InlineData(1f, "Measure WWW iii 0123")]
    [InlineData(2f, "Add as: my_sign")]
    [InlineData(1f, "Grüße −3,5 € … é")]
    public void Painted_text_spans_the_width_the_metrics_give(float scale, string text)
    {
        var rect = new Rect(10f, 20f, 300f, 60f);
        var frame = Paint(() => G.Label(rect, text), scale);
        var style = new GuiSkin { Scale = scale }.Label;
        // These starting values fail the range checks below if no pixel is bright enough, so a
        // blank frame cannot pass.
        int left = int.MaxValue, right = -1;
        for (int y = 20; y < 80; y++)
        for (int x = 0; x < WindowFixture.Width; x++)
        {
            var p = At(frame, x, y);
            // Skips the background and the faint edges of glyphs, so that only clearly painted
            // pixels count towards the extent.
            if (p.R + p.G + p.B < 200) continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        // The style's padding and font size are unscaled numbers, so both are multiplied by the
        // scale here.
        float start = rect.X + style.Padding.Left * scale;
        float width = GuiFont.Measure(text, style.FontSize * scale).X;
        // Glyphs sit inside their advance with a pixel or two of side bearing.
        Assert.InRange(left, start - 1f, start + 3f * scale);
        Assert.InRange(right, start + width - 4f * scale, start + width + 1f);
    }

    [WindowFact]
    public void Window_and_button_fill_with_their_skin_colours()
    {
        var skin = new GuiSkin();
        var frame = Paint(() => G.Window(0, new Rect(20f, 20f, 200f, 150f), _ => GuiLayout.Button("OK"), "Settings"));
        var body = skin.Window.OnNormal.Background;
        // The window's background is translucent over black, so the colour expected on screen is
        // its own times its alpha.
        AssertColor(body * body.A, At(frame, 100, 140), 3, "window body");
        // The button's left end, well clear of its centred text.
        float top = 20f + skin.Window.Padding.Top + skin.Button.Margin.Top;
        AssertColor(skin.Button.Normal.Background, At(frame, 20 + (int)skin.Window.Padding.Left + 10, (int)top + 6), 3, "button");
        AssertColor(Rgba.Black, At(frame, 10, 10), 1, "outside the window");
    }

    [WindowFact]
    public void Textures_are_upright_and_follow_the_gui_matrix()
    {
        var tex = new Texture2D(4, 4);
        // Row 0 is the bottom of the texture, so rows 0 and 1 make the red lower half.
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            tex.Pixels[y * 4 + x] = y < 2 ? new Rgba8(255, 0, 0, 255) : new Rgba8(0, 0, 255, 255);
        tex.Apply();
        var frame = Paint(() =>
        {
            G.Matrix = Matrix3x2.CreateScale(2f);
            G.DrawTexture(new Rect(20f, 20f, 40f, 40f), tex);
        });
        // On screen the texture covers 40…120 in both directions; its upper rows (y ≥ 2) are blue.
        AssertColor(Rgba.Blue, At(frame, 80, 50), 8, "upper half");
        AssertColor(Rgba.Red, At(frame, 80, 110), 8, "lower half");
        AssertColor(Rgba.Black, At(frame, 30, 80), 1, "left of it");
        AssertColor(Rgba.Black, At(frame, 130, 80), 1, "right of it");
    }

    [WindowFact]
    public void Window_contents_are_clipped_to_the_window()
    {
        var frame = Paint(() => G.Window(0, new Rect(20f, 20f, 100f, 80f), _ => G.Box(new Rect(50f, 40f, 200f, 200f), null), "W"));
        // The box is placed relative to the window, so it starts at (70, 60) on screen and would
        // reach (270, 260). The window ends at (120, 100): the sample at (100, 80) lies in both,
        // while (200, 150) lies in the box alone and must stay black.
        var inside = At(frame, 20 + 80, 20 + 60);
        Assert.True(inside.R + inside.G + inside.B > 30, $"box inside the window is painted, found {inside}");
        AssertColor(Rgba.Black, At(frame, 200, 150), 1, "box beyond the window's edge");
    }
}
