using System.Reflection.PortableExecutable;
using System.Text.Json;
using StbImageSharp;
using Xunit.Abstractions;

namespace Gloam.Packaging.Tests;

// The getting-started guide, run as written: pack, install the template, make a game, run it in the window and
// headless, test it, add a component, a scene and a gesture pad, publish it and start the published executable.
public sealed class GettingStartedTests(GuideRun run, ITestOutputHelper log) : IClassFixture<GuideRun>
{
    private void RanToTheEnd()
    {
        if (run.ExitCode == 0) return;
        int failed = run.StepTimes.ToList().FindIndex(double.IsNaN) - 1;
        string step = failed >= 0 && failed < run.Script.Steps.Count ? run.Script.Steps[failed] : "(unknown)";
        string tail = run.Output.Length > 6000 ? run.Output[^6000..] : run.Output;
        Assert.Fail($"the guide stopped at step {failed}: {step}\nexit code {run.ExitCode}; its last output:\n{tail}");
    }

    [Fact]
    public void Every_command_of_the_guide_runs()
    {
        for (int i = 0; i < run.Script.Steps.Count; i++)
            log.WriteLine($"{run.StepTimes[i],7:0.0} s  {run.Script.Steps[i].Split('\n')[0]}");
        log.WriteLine($"{run.Elapsed.TotalSeconds,7:0.0} s  in all");
        RanToTheEnd();
        // The game's tests ran twice: the template's, then with the guide's own.
        Assert.Contains("Passed!  - Failed:     0, Passed:     5,", run.Output);
        Assert.Contains("Passed!  - Failed:     0, Passed:     6,", run.Output);
    }

    [Theory]
    [InlineData("MyGame/out.json")]
    [InlineData("MyGame/out/published.json")]
    public void The_templates_component_moved_its_box_in_the_dump(string dump)
    {
        RanToTheEnd();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Home, dump)));
        var box = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Box");
        // 120 frames at 2 units a second walk the box 4 units from x = -3.
        Assert.Equal(1f, box.GetProperty("position")[0].GetSingle(), 0.01f);
    }

    [Fact]
    public void The_help_lists_the_games_scenes_and_no_sample_scene()
    {
        RanToTheEnd();
        // --help runs before the guide adds its scenes.
        Assert.Contains("scenes: main\n", run.Output);
        Assert.DoesNotContain("lights-scale", run.Output);
    }

    [Fact]
    public void The_published_folders_hold_the_executable_the_native_library_and_the_game_files()
    {
        RanToTheEnd();
        var linux = Path.Combine(run.Game, "out", "linux");
        foreach (var file in new[] { "MyGame", "libraylib.so", "scenes/main.yaml", "scenes/lantern.yaml", "assets/GestureSet/10-stylus-MEDIUM" })
            Assert.True(File.Exists(Path.Combine(linux, file)) || Directory.Exists(Path.Combine(linux, file)), $"out/linux/{file} is missing");
        var win = Path.Combine(run.Game, "out", "win");
        foreach (var file in new[] { "MyGame.exe", "raylib.dll", "scenes/main.yaml" })
            Assert.True(File.Exists(Path.Combine(win, file)), $"out/win/{file} is missing");
        // Precompiled: a ReadyToRun image carries a native header beside its IL.
        foreach (var assembly in new[] { "Gloam.Engine.dll", "Gloam.Game.dll", "Gloam.Desktop.dll", "MyGame.dll" })
        {
            using var pe = new PEReader(File.OpenRead(Path.Combine(linux, assembly)));
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{assembly} is not ReadyToRun");
        }
        long bytes = new DirectoryInfo(linux).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        log.WriteLine($"out/linux: {bytes / 1e6:0.0} MB");
    }

    [Fact]
    public void The_window_shows_the_lit_scene_with_its_shadows()
    {
        RanToTheEnd();
        Assert.Equal(3, run.Script.Screenshots.Count);
        // The first window run is the template's scene: a lamp's glow, and dark shadows behind the shapes.
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(run.Home, run.Script.Screenshots[0])), ColorComponents.RedGreenBlue);
        int bright = 0, dark = 0, pixels = image.Width * image.Height;
        for (int i = 0; i < pixels; i++)
        {
            float luma = (0.2126f * image.Data[3 * i] + 0.7152f * image.Data[3 * i + 1] + 0.0722f * image.Data[3 * i + 2]) / 255f;
            if (luma > 0.55f) bright++;
            else if (luma < 0.08f) dark++;
        }
        Assert.InRange(bright / (float)pixels, 0.05f, 0.8f);
        Assert.InRange(dark / (float)pixels, 0.05f, 0.8f);
    }

    [Fact]
    public void The_reference_site_builds_without_a_warning()
    {
        // In the guide's copy of the checkout, whose packs have built the libraries the reference is made from.
        RanToTheEnd();
        var (code, output) = run.Bash("bash ~/gloam/tools/docs-site.sh", TimeSpan.FromMinutes(10));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(run.Home, "gloam", "_site", "getting-started.html")), output);
    }

    [Fact]
    public void A_feed_without_the_packages_fails_at_restore_naming_the_folder()
    {
        RanToTheEnd();
        // A cache of its own: the guide's cache already holds the packages, which a restore would take without asking a source.
        var (code, output) = run.Bash("set -e\nmkdir -p ~/empty-feed\ndotnet new gloam-game -n NoPackages --feed ~/empty-feed\ncd NoPackages && NUGET_PACKAGES=~/empty-cache dotnet build");
        Assert.NotEqual(0, code);
        Assert.Contains("NU1101", output);
        Assert.Contains(Path.Combine(run.Home, "empty-feed"), output);
    }

    [Fact]
    public void A_published_game_without_its_scenes_says_so_rather_than_opening_a_blank_window()
    {
        RanToTheEnd();
        var (code, output) = run.Bash("cd MyGame/out/linux && mv scenes scenes.away && { ./MyGame --headless --frames 1; code=$?; mv scenes.away scenes; exit $code; }");
        Assert.Equal(2, code);
        Assert.Contains("the game has no scenes: the folder", output);
        Assert.Contains("out/linux/scenes' does not exist", output);
    }
}
