/*
 * Drives one real scene through a one-pixel window, a minimised window and back to normal size,
 * for three catalog scenes. Frame count, error log and final picture together show that the loop
 * kept running and drawing. The window is shared with other test classes, so its size is put back
 * even when a check fails.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Raylib_cs;

namespace Gloam.Desktop.Tests;

/// <summary>A window shrunk to one pixel, or minimised, keeps the game running, and draws whole frames when restored.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSizeTests(WindowFixture window)
{
    [WindowTheory]
    [InlineData("lights")]
    [InlineData("world")]
    [InlineData("particles")]
    public void A_scene_runs_on_at_one_pixel_and_minimised_and_draws_again_when_restored(string scene)
    {
        var log = new MemoryLogSink();
        var runtime = window.NewScene(rt =>
        {
            // The sink goes in before the scene is installed, so errors logged during set-up count
            // as well as those from frames.
            rt.Log.AddSink(log);
            Gloam.Game.Shared.GameSetup.Install(rt);
            DesktopScenes.Install(rt);
            SceneCatalog.Resolve(scene)(rt);
        });
        try
        {
            window.Render(frames: 2);
            long frames = runtime.Time.FrameCount;

            runtime.Screen.SetResolution(1, 1, false);
            var tiny = window.Render(frames: 5);
            Assert.Equal((1, 1), (tiny.Width, tiny.Height));

            Raylib.MinimizeWindow();
            for (int i = 0; i < 5; i++) window.Host.Frame(1f / 60f);
            Raylib.RestoreWindow();

            runtime.Screen.SetResolution(WindowFixture.Width, WindowFixture.Height, false);
            var frame = window.Render(frames: 3);
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (frame.Width, frame.Height));
            // 5 tiny, 5 minimised and 3 restored frames make 13, so a frame skipped while
            // minimised fails here.
            Assert.Equal(frames + 13, runtime.Time.FrameCount);
            Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors.Select(e => e.Text).Take(5)));
            // A whole picture again, not one colour stretched from the tiny frame.
            var colours = new HashSet<Rgba8>();
            // Every eighth pixel each way gives 40 × 30 = 1200 samples of the 320 × 240 frame.
            for (int y = 0; y < frame.Height; y += 8)
                for (int x = 0; x < frame.Width; x += 8)
                    colours.Add(frame.GetPixel(x, y));
            Assert.True(colours.Count > 8, $"the restored {scene} frame holds only {colours.Count} colours");
        }
        finally
        {
            runtime.Screen.SetResolution(WindowFixture.Width, WindowFixture.Height, false);
            window.Render(frames: 2);
        }
    }
}
