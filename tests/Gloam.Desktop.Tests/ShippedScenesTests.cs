/*
 * Runs the shipped scenes without a window and judges them by what they leave behind. Most tests
 * take a runtime and its log from AppRuntime, load a scene through SceneCatalog, advance it with
 * Frames, then look at the current scene, its objects and the logged errors. Two others call the
 * app's Main with command line arguments and judge the exit code, one of them also the JSON dump
 * it writes.
 */
using System.Text.Json;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Scene;

namespace Gloam.Desktop.Tests;

/// <summary>
/// The scene files copied beside the app, run as the app runs them. The table is the folder, so a new scene file is
/// covered without a new test.
/// </summary>
public class ShippedScenesTests
{
    public static TheoryData<string> SceneNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in DesktopScenes.FileSceneNames()) data.Add(name);
            return data;
        }
    }

    /// <summary>
    /// The sink is added once the runtime is made but before a scene is loaded, so errors from
    /// loading and from running both reach the log the tests read.
    /// </summary>
    private static (Runtime Runtime, MemoryLogSink Log) AppRuntime()
    {
        var runtime = DesktopHost.CreateRuntime(new DesktopOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N")) });
        var log = new MemoryLogSink();
        runtime.Log.AddSink(log);
        return (runtime, log);
    }

    private static void Frames(Runtime runtime, int count, Key? held = null)
    {
        for (int i = 0; i < count; i++)
        {
            runtime.Input.BeginFrame();
            // Despite its name, the key is down in the first frame only and released in the later
            // ones, so a call makes one press. It is set after BeginFrame so that it counts for
            // the frame about to run.
            if (held is { } key) runtime.Input.SetKey(key, i == 0);
            runtime.RunFrame(1f / 60f);
        }
    }

    [Fact]
    public void The_app_starts_in_the_menu_which_ships_with_it()
    {
        Assert.Equal("menu", SceneCatalog.DefaultScene);
        Assert.Contains("menu", DesktopScenes.FileSceneNames());
    }

    [Theory, MemberData(nameof(SceneNames))]
    public void A_shipped_scene_loads_and_runs_120_frames_without_an_error(string name)
    {
        var (runtime, log) = AppRuntime();
        SceneCatalog.Resolve(name)(runtime);
        Frames(runtime, 120);

        // The name check catches a scene that ran without errors only because another had taken
        // its place.
        Assert.Equal(name, runtime.CurrentSceneName);
        Assert.NotEmpty(runtime.Objects);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_flies_buzz_with_the_shipped_ogg_clip_rather_than_the_one_made_in_code()
    {
        // Without its buzz field FlyBuzz makes a buzz of its own, and the scene still runs: only the clip shows the asset is used.
        var (runtime, log) = AppRuntime();
        SceneCatalog.Resolve("flies")(runtime);
        Frames(runtime, 150);

        var shipped = runtime.Resources.Load<AudioClip>("sounds/fly-buzz");
        Assert.NotNull(shipped);
        // 22050 frames at 22050 Hz on one channel: exactly one second of mono sound.
        Assert.Equal((22050, 1, 22050), (shipped.Frequency, shipped.Channels, shipped.FrameCount));
        var flies = runtime.FindObjectsOfType<Gloam.Game.Demos.FlyBuzz>();
        Assert.NotEmpty(flies);
        // Compared by identity, which relies on Load handing out the same clip object that the
        // scene file's field received.
        Assert.All(flies, f => Assert.Same(shipped, f.buzz));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Escape_in_a_scene_goes_back_to_the_menu_and_a_faulty_scene_file_keeps_the_current_one()
    {
        var (runtime, log) = AppRuntime();
        SceneCatalog.Resolve("demo")(runtime);
        // Escape goes down in the first frame and up in the second, after which the menu must be
        // current.
        Frames(runtime, 2, Key.Escape);
        Assert.Equal("menu", runtime.CurrentSceneName);

        string bad = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"), "typo.yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(bad)!);
        // The misspelt field is on the fourth line of this text, the line the logged error has to
        // name.
        File.WriteAllText(bad, "objects:\n  - name: A\n    components:\n      - Light2D: { lightRadus: 3 }\n");
        // A bad file must not throw here: the fault goes to the log, and the menu stays current
        // with its objects still in place. Assert.Single also proves that nothing before this
        // logged an error.
        runtime.LoadScene(bad);
        Frames(runtime, 1);
        Assert.Equal("menu", runtime.CurrentSceneName);
        Assert.NotNull(runtime.Find("Menu"));
        Assert.Equal("scene 'typo.yaml', line 4: unknown field 'lightRadus' on Light2D", Assert.Single(log.Errors).Text);
    }

    [Fact]
    public void A_headless_run_with_dump_writes_the_scene_after_its_last_frame()
    {
        // The folder is not created here, so the run has to make it before writing the dump.
        string dump = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"), "dump.json");
        Assert.Equal(0, Gloam.Showcase.Program.Main(["--headless", "--scene", "lights", "--frames", "10", "--dump", dump]));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dump));
        var root = doc.RootElement;
        Assert.Equal("lights", root.GetProperty("scene").GetString());
        // Equal to the --frames argument, which shows that the dump was taken after the last frame
        // and not before it.
        Assert.Equal(10, root.GetProperty("frame").GetInt64());
        var objects = root.GetProperty("objects").EnumerateArray().ToList();
        Assert.Contains(objects, o => o.GetProperty("name").GetString() == "Main Camera");
        // Every light holds a mesh, and each of its triangles names vertices it has.
        var meshes = objects.Where(o => o.TryGetProperty("mesh", out _)).Select(o => o.GetProperty("mesh")).ToList();
        // Without this check, a dump with no meshes would pass the loop below without testing
        // anything.
        Assert.NotEmpty(meshes);
        foreach (var m in meshes)
        {
            // Indices count from zero, so with 4 vertices the allowed values are 0 to 3.
            int vertices = m.GetProperty("vertices").GetArrayLength();
            Assert.All(m.GetProperty("triangles").EnumerateArray(), t => Assert.InRange(t.GetInt32(), 0, vertices - 1));
        }
    }

    [Fact]
    public void A_faulty_scene_file_named_on_the_command_line_ends_the_run_with_a_failure()
    {
        string bad = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"), "broken.yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(bad)!);
        // The x on the third line is not a number, so the position can't be read. Main must report
        // this as exit code 1 instead of letting an exception out.
        File.WriteAllText(bad, "objects:\n  - name: A\n    position: [1, x]\n");
        Assert.Equal(1, Gloam.Showcase.Program.Main(["--headless", "--scene", bad, "--frames", "3"]));
    }
}
