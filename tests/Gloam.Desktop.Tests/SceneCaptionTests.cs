/*
 * Checks scene captions at two levels: the header the catalog gives for each scene name, and a
 * SceneCaption driven by hand on a headless runtime. The caption tests load a scene by calling
 * what SceneCatalog.Resolve returns, then advance only the caption through Step. No scene frame
 * runs, so the time the caption sees is exactly the time the test passes in.
 */
using Gloam.Desktop.Text;
using Gloam.Engine.Input;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.Tests;

public sealed class SceneCaptionTests
{
    /// <summary>
    /// Each call names a new folder under the temp path, so nothing one runtime stores there is
    /// found by the next.
    /// </summary>
    private static Runtime AppRuntime() => DesktopHost.CreateRuntime(new DesktopOptions
    {
        Headless = true, Quiet = true, DataDir = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N")),
    });

    public static TheoryData<string> SceneNames
    {
        get
        {
            var data = new TheoryData<string>();
            // The menu is left out because it has no caption to describe it.
            foreach (var name in SceneCatalog.Names) if (name != DesktopScenes.MenuScene) data.Add(name);
            return data;
        }
    }

    [Theory, MemberData(nameof(SceneNames))]
    public void Every_scene_has_a_caption_that_says_what_it_shows_and_where_it_belongs(string name)
    {
        var header = SceneCatalog.HeaderOf(null, name);
        Assert.NotEqual(name, header.Title);
        Assert.NotEmpty(header.Description);
        Assert.NotEqual(SceneHeader.DefaultGroup, header.Group);
    }

    /// <summary>
    /// H is set on every call, so a step with the default lets go of it. BeginFrame comes first, so
    /// the key change belongs to the frame that Update then reads.
    /// </summary>
    private static void Step(Runtime runtime, SceneCaption caption, bool h = false, float dt = 1f / 60f)
    {
        runtime.Input.BeginFrame();
        runtime.Input.SetKey(Key.H, h);
        caption.Update(runtime, dt);
    }

    [Fact]
    public void The_caption_shows_for_the_first_seconds_of_each_scene_and_H_brings_it_back_or_hides_it()
    {
        var runtime = AppRuntime();
        var caption = new SceneCaption();
        SceneCatalog.Resolve("lights")(runtime);
        Step(runtime, caption);
        Assert.True(caption.Visible);
        Assert.Equal("Lights and shadows", caption.Header!.Title);
        Assert.Null(caption.Warning);

        // One long step uses up the whole showing time at once, instead of many short frames.
        Step(runtime, caption, dt: SceneCaption.ShowSeconds);
        Assert.False(caption.Visible);
        Step(runtime, caption, h: true);
        Assert.True(caption.Visible);
        // This step releases H, so the next one is a new press and not the same one held down.
        Step(runtime, caption);
        Step(runtime, caption, h: true);
        Assert.False(caption.Visible);

        // A built-in scene's header comes from the app; the menu has no caption.
        SceneCatalog.Resolve("demo")(runtime);
        Step(runtime, caption);
        Assert.Equal("Shapes and lights", caption.Header!.Title);
        SceneCatalog.Resolve("menu")(runtime);
        Step(runtime, caption);
        Assert.False(caption.Visible);
    }

    [Fact]
    public void The_stress_test_warns_that_it_flashes_and_keeps_the_warning_up_longer()
    {
        var runtime = AppRuntime();
        var caption = new SceneCaption();
        SceneCatalog.Resolve("lights-stress")(runtime);
        Step(runtime, caption);
        Assert.StartsWith("Warning: this scene flashes rapidly", caption.Warning);
        Assert.Contains("F6 pauses", caption.Warning);
        // The time that hides an ordinary caption must leave this one up; a further WarningSeconds
        // must then hide it.
        Step(runtime, caption, dt: SceneCaption.ShowSeconds);
        Assert.True(caption.Visible);
        Step(runtime, caption, dt: SceneCaption.WarningSeconds);
        Assert.False(caption.Visible);
    }

    /// <summary>
    /// The rows follow height / 720: 1080 gives 1.5 and 2160 gives 3. A height of 600 gives 0.833
    /// but 0.85 is expected, so the scale is not the bare quotient, and 200 would give 0.28 but is
    /// held at 0.5.
    /// </summary>
    [Theory]
    [InlineData(600, 0.85f)]
    [InlineData(720, 1f)]
    [InlineData(1080, 1.5f)]
    [InlineData(2160, 3f)]
    [InlineData(200, 0.5f)]
    public void The_automatic_ui_scale_follows_the_window_height(int height, float scale)
        => Assert.Equal(scale, DesktopHost.AutoUiScale(height), 3);
}
