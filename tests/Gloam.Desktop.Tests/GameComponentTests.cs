/*
 * Checks how components that live in a game's own assembly reach the inspector, the scene loader
 * and the command line, with this test assembly acting as the game. Two tests run inside AsGame,
 * which installs the game, then unregisters its components and brings back the showcase; the
 * command-line test does that cleanup itself. The registered components and the current game
 * outlive a single test, so one that left them changed could affect those run after it. Run
 * captures the console output of a command-line call.
 */
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.Tests;

/// <summary>A component of "the game": this test assembly, which nothing registers but the game description.</summary>
public sealed class Beacon : Component
{
    /// <summary>Pulses per second.</summary>
    public float pulse = 1.5f;
    /// <summary>What the beacon says.</summary>
    public string label = "north";
}

// A game's components are found through its GloamGame alone, and clash with a library's by name only loudly.
public class GameComponentTests
{
    /// <summary>
    /// The text has nine lines and no line break after the last, which the clash test relies on
    /// when it appends a component.
    /// </summary>
    private const string BeaconScene = """
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 0, -10]
            components:
              - Camera: { OrthographicSize: 5 }
          - name: Tower
            components:
              - Beacon: { pulse: 3 }
        """;

    /// <summary>Runs <paramref name="test"/> with this assembly as the hosted game, then the showcase again.</summary>
    private static void AsGame(Action test)
    {
        GloamApp.Use(new GloamGame(typeof(Beacon).Assembly));
        try { test(); }
        finally
        {
            // A failed assertion throws, so the cleanup has to sit in a finally block to run in
            // that case too.
            ComponentTypes.Unregister(typeof(Beacon).Assembly);
            Showcase.Showcase.Use();
        }
    }

    [Fact]
    public void The_inspector_shows_and_edits_a_game_components_stored_fields() => AsGame(() =>
    {
        var f = new EditorFixture(BeaconScene);
        var beacon = f.Object("Tower").GetComponent<Beacon>()!;
        Assert.Equal(3f, beacon.pulse);

        f.Select("Tower");
        Assert.Equal(3f, f.Number("pulse").Value);
        // The scene gives no label, so "north" comes from the field's initial value, while the
        // scene's 3 has replaced the initial pulse of 1.5.
        Assert.Equal("north", f.Driver.Find("north", Engine.UI.GuiControlKind.TextField).Text);
        f.DragNumber("pulse", 40f);
        f.Driver.Frame();

        Assert.True(beacon.pulse > 3f);
        // Compares the field with the number on show, so an edit that reached just one of them
        // fails.
        Assert.Equal(beacon.pulse, f.Number("pulse").Value, 3);
    });

    [Fact]
    public void A_component_name_that_two_assemblies_define_is_one_error_naming_both() => AsGame(() =>
    {
        var host = new Engine.Hosting.HeadlessHost();
        var folder = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "clash.yaml");
        File.WriteAllText(path, BeaconScene + "\n      - ColliderShape: {}\n");
        var loader = SceneLoader.Install(host.Runtime, folder);

        Assert.False(loader.Load(path));

        var error = Assert.Single(host.LogLines.Errors).Text;
        Assert.Contains("clash.yaml", error);
        Assert.Contains("line 10", error);
        Assert.Contains("Gloam.Game.Samples.ColliderShape (in Gloam.Game)", error);
        Assert.Contains("Gloam.Desktop.Tests.Clash.ColliderShape (in Gloam.Desktop.Tests)", error);
    });

    [Fact]
    public void The_help_lists_the_games_scenes_and_a_game_without_scenes_says_where_it_looked()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"));
        var scenes = Path.Combine(folder, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "harbour.yaml"), BeaconScene);
        var game = new GloamGame(typeof(Beacon).Assembly) { ScenesFolder = scenes, StartScene = "harbour" };
        // This folder does not exist yet; the test creates it between its last two runs to go from
        // the missing-folder message to the empty-folder one.
        var empty = new GloamGame(typeof(Beacon).Assembly) { ScenesFolder = Path.Combine(folder, "none") };
        try
        {
            var (code, output, _) = Run(game, "--help");
            Assert.Equal(0, code);
            Assert.True(output.Contains("scenes: harbour", StringComparison.Ordinal), output);

            (code, _, var error) = Run(empty, "--headless", "--frames", "1");
            Assert.Equal(Cli.UsageErrorCode, code);
            Assert.Contains($"the folder '{Path.Combine(folder, "none")}' does not exist", error);

            Directory.CreateDirectory(Path.Combine(folder, "none"));
            (code, _, error) = Run(empty, "--headless", "--frames", "1");
            Assert.Equal(Cli.UsageErrorCode, code);
            Assert.Contains("holds no .yaml scene files", error);
        }
        finally
        {
            ComponentTypes.Unregister(typeof(Beacon).Assembly);
            Showcase.Showcase.Use();
        }
    }

    private static (int Code, string Output, string Error) Run(GloamGame game, params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        // The console writers belong to the whole process, so they are kept here and put back even
        // when the run throws.
        var (outBefore, errorBefore) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        // Tuple elements are evaluated left to right, so the run has finished writing before
        // either writer is read.
        try { return (GloamApp.Run(args, game), output.ToString(), error.ToString()); }
        finally
        {
            Console.SetOut(outBefore);
            Console.SetError(errorBefore);
        }
    }
}
