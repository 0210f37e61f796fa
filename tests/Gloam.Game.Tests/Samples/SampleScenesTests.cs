/*
 * Loads the light sample scenes from their files and runs each one headless for a number of
 * frames, then checks what it produced. The scene file is found by searching upwards from the test
 * binaries, read into a plan and built into a fresh runtime. The tests look at the resulting
 * objects, window controls, played sounds and log lines, and each also requires that the host
 * recorded no errors.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;
using Gloam.Game.Lights;
using Gloam.Game.Samples;
using Gloam.Game.Shared;

namespace Gloam.Game.Tests.Samples;

/// <summary>The shipped light sample scenes do what their descriptions promise, run headless.</summary>
public class SampleScenesTests
{
    private sealed class ShippedScene : IDisposable
    {
        /// <summary>
        /// The fixed seed makes random choices drawn from the host repeat from run to run.
        /// </summary>
        public readonly HeadlessHost Host = new(seed: 5);
        public readonly GuiTestDriver Gui;

        public ShippedScene(string name)
        {
            GameSetup.Install(Host.Runtime);
            ScenePlan.Read(ScenePath(name), Host.Runtime.Resources).Build(Host.Runtime);
            Gui = new GuiTestDriver(Host);
        }

        public void Dispose()
        {
            // This runtime is made current again before its objects are destroyed, so that the
            // clean-up acts on it and not on one made since.
            Host.Runtime.MakeCurrent();
            Host.Runtime.Clear();
        }
    }

    /// <summary>
    /// Walks from the output folder towards the root and returns the first match, so the tests do
    /// not depend on how deep the build output lies. The loop ends when a directory has no parent,
    /// and the exception then names the scene and the starting folder.
    /// </summary>
    private static string ScenePath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Gloam.Showcase", "scenes", name + ".yaml");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"scene '{name}.yaml' not found above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void Editor_scene_puts_the_editor_on_the_camera_among_moving_shadow_casters()
    {
        using var scene = new ShippedScene("lights-editor");
        var colliders = scene.Host.Runtime.FindObjectsOfType<Collider2D>();
        // Starting positions are kept by collider before any frame runs, so that movement can be
        // measured afterwards.
        var starts = new Dictionary<Collider2D, Vec3>();
        foreach (var c in colliders) starts[c] = c.Transform.Position;

        scene.Gui.Frames(60);

        var editor = Camera.Main!.SceneObject.GetComponent<CreateLight_Qel>();
        Assert.NotNull(editor);
        var light = Assert.Single(editor!.lightsInScene);
        Assert.True(colliders.Count >= 8, $"{colliders.Count} colliders");
        // One collider moving more than half a unit in the 60 frames is enough; the others may
        // stand still.
        Assert.Contains(colliders, c => (c.Transform.Position - starts[c]).Magnitude > 0.5f);
        Assert.All(colliders, c => Assert.NotNull(c.SceneObject.GetComponent<MeshFilter>()!.Mesh));
        scene.Gui.Find("Settings", GuiControlKind.Window);
        Assert.Contains(scene.Gui.Controls, c => c.Kind == GuiControlKind.Label && c.Text!.StartsWith("Lights Rendered: ", StringComparison.Ordinal));
        Assert.True(light.IsVisible);
        Assert.Empty(scene.Host.Errors);
    }

    [Fact]
    public void Events_scene_listeners_hear_its_lights_and_the_emitter()
    {
        using var scene = new ShippedScene("lights-events");

        scene.Host.Frames(240);

        var runtime = scene.Host.Runtime;
        var types = new HashSet<LightTypeSetting>();
        foreach (var l in runtime.FindObjectsOfType<Light2D>()) types.Add(l.LightType);
        // The set drops duplicates, so this counts different light types and not lights.
        Assert.Equal(3, types.Count);
        Assert.NotEmpty(runtime.FindObjectsOfType<Light2D_EventEmitter>());
        var crates = runtime.FindObjectsOfType<EventSample_Qel>();
        Assert.All(crates, c => Assert.NotNull(c.hitSound));
        Assert.All(crates, c => Assert.NotNull(c.whiteSound));
        var played = ((RecordingAudioBackend)runtime.Audio).Played;
        // The two checks on the crates would pass on an empty list. This one needs a crate and a
        // clip that was really played, at volume 0.1.
        Assert.Contains(played, p => p.Clip == crates[0].hitSound && MathF.Abs(p.Volume - 0.1f) < 1e-6f);
        var lines = new List<string>();
        // Takes entries of every level, whereas the sample scene's own helper keeps only normal
        // ones.
        foreach (var e in scene.Host.LogLines.Entries) lines.Add(e.Text);
        Assert.Contains("Object Entered Light", lines);
        Assert.Contains("Object Inside Light", lines);
        Assert.Empty(scene.Host.Errors);
    }

    [Fact]
    public void Stress_scene_counters_show_drawn_lights_and_rebuilds()
    {
        using var scene = new ShippedScene("lights-stress");

        scene.Gui.Frames(30);

        var stress = Assert.Single(scene.Host.Runtime.FindObjectsOfType<StressTest_Qel>());
        // The labels are found by their order in the window, rendered count first and mesh updates
        // second; the prefix checks below catch a change in that order.
        string rendered = scene.Gui.FindKind(GuiControlKind.Label, 0).Text!;
        string updated = scene.Gui.FindKind(GuiControlKind.Label, 1).Text!;
        Assert.StartsWith("Lights Rendered: \t\t", rendered);
        Assert.StartsWith("Light Mesh Updates: \t", updated);
        // The number is what follows the last tab, so a label ending in a tab and 12 gives 12.
        // Text that is not a whole number makes the parse throw and fails the test.
        Assert.True(int.Parse(rendered[(rendered.LastIndexOf('\t') + 1)..]) >= 2, rendered);
        Assert.True(int.Parse(updated[(updated.LastIndexOf('\t') + 1)..]) >= stress.lightsPerIteration, updated);
        Assert.Empty(scene.Host.Errors);
    }
}
