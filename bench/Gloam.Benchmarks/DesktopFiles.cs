using Gloam.Desktop;
using Gloam.Engine.Scene;
using Gloam.Game.Shared;

namespace Gloam.Benchmarks;

/// <summary>The shipped scenes and assets of the desktop app, found above the benchmark's build folder.</summary>
internal static class DesktopFiles
{
    /// <summary>src/Gloam.Desktop/<paramref name="name"/> ("scenes" or "assets").</summary>
    public static string Folder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Gloam.Showcase", name);
            if (Directory.Exists(path)) return path;
        }
        throw new DirectoryNotFoundException($"src/Gloam.Showcase/{name} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// A runtime in edit mode as the window sets one up (game, assets and scene loading from the shipped source
    /// folders) with a 1280 × 720 screen, for the editor's benchmarks.
    /// </summary>
    public static Runtime EditingRuntime()
    {
        var runtime = new Runtime(isPlaying: false, seed: 1);
        runtime.Screen.SetSize(1280, 720);
        GameSetup.Install(runtime);
        DesktopScenes.ScenesFolder = Folder("scenes");
        DesktopScenes.AssetsFolder = Folder("assets");
        DesktopScenes.Install(runtime);
        return runtime;
    }

    /// <summary>The file of the shipped scene <paramref name="name"/>.</summary>
    public static string Scene(string name) => Path.Combine(Folder("scenes"), name + ".yaml");
}
