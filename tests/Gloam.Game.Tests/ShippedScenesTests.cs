/*
 * Lists the desktop app's scene folder and turns each name into a test case, then loads that scene
 * through SceneLoader on a new headless host. Paths start from the repository root, found by
 * climbing from the test binaries.
 */
using Gloam.Engine;

namespace Gloam.Game.Tests;

/// <summary>Every scene shipped with the desktop app loads and runs; a new scene file is covered by being in the folder.</summary>
public class ShippedScenesTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Gloam.slnx not found above " + AppContext.BaseDirectory);
    }

    private static string ScenesFolder => Path.Combine(RepoRoot(), "src", "Gloam.Desktop", "scenes");
    private static string AssetsFolder => Path.Combine(RepoRoot(), "src", "Gloam.Desktop", "assets");

    public static TheoryData<string> SceneNames
    {
        get
        {
            // Evaluated when test cases are gathered, so a missing root or folder shows up there
            // and not inside a test.
            var data = new TheoryData<string>();
            foreach (var name in SceneLoader.ListScenes(ScenesFolder)) data.Add(name);
            return data;
        }
    }

    [Fact]
    public void The_menu_is_among_the_shipped_scenes() => Assert.Contains("menu", SceneLoader.ListScenes(ScenesFolder));

    [Theory, MemberData(nameof(SceneNames))]
    public void A_shipped_scene_loads_and_runs_120_frames_without_an_error(string name)
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        // Assets are optional here, but when present they must be registered before the load that
        // may ask for them.
        if (Directory.Exists(AssetsFolder)) host.Runtime.Resources.AddProvider(new AssetFolder(AssetsFolder));
        var loader = SceneLoader.Install(host.Runtime, ScenesFolder);

        // Load reports failure by returning false, so the host's errors are joined into the
        // message to show the cause.
        Assert.True(loader.Load(name), string.Join("\n", host.Errors));
        host.Frames(120);

        // After 120 frames the named scene must still be the current one, so it may not switch to
        // another by itself.
        Assert.Equal(name, host.Runtime.CurrentSceneName);
        Assert.True(host.Runtime.Objects.Count > 0);
        Assert.Empty(host.Errors);
    }
}
