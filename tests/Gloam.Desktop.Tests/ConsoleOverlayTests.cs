/*
 * Renders a scene with a flat grey background and the log console open, then reads pixels back to
 * check the console's text colours and panel. The window is shared through the collection fixture,
 * so the console must be hidden again even when an assertion fails.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ConsoleOverlayTests(WindowFixture window)
{
    [WindowFact]
    public void Shown_console_draws_tagged_lines_in_their_colours_over_the_top_of_the_frame()
    {
        var runtime = window.NewScene(_ =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.BackgroundColor = new Rgba(0.4f, 0.4f, 0.4f, 1f);
        });
        runtime.Log.Info("<color=red><b>RED RED RED RED</b></color> and <i>italic</i>");
        runtime.Log.Info("<color=#00ff00>GREEN GREEN GREEN</color>");
        window.Host.Console.Visible = true;
        try
        {
            var frame = window.Render();
            int red = 0, green = 0;
            // Pixel rows count upwards from the bottom, so this half is the upper one, where the
            // panel lies.
            for (int y = WindowFixture.Height / 2; y < WindowFixture.Height; y++)
            for (int x = 0; x < WindowFixture.Width; x++)
            {
                var p = frame.GetPixel(x, y);
                if (p.R > 150 && p.G < 60 && p.B < 60) red++;
                if (p.G > 150 && p.R < 60 && p.B < 60) green++;
            }
            Assert.True(red > 50, $"red text pixels: {red}");
            Assert.True(green > 50, $"green text pixels: {green}");
            // The panel darkens the upper part; the lower part keeps the background.
            Assert.True(frame.GetPixel(2, WindowFixture.Height - 2).R < 60);
            // A background of 0.4 is 0.4 × 255 = 102 in a byte, with 2 either way for rounding.
            Assert.InRange(frame.GetPixel(2, 2).R, 100, 104);
        }
        finally { window.Host.Console.Visible = false; }
    }
}
