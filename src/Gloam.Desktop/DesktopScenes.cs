using Gloam.Engine.Assets;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;


namespace Gloam.Desktop;

/// <summary>
/// The scenes and assets shipped beside the app: scene files by name from <see cref="ScenesFolder"/>, assets by path
/// from <see cref="AssetsFolder"/>, and Escape back to the menu from any scene.
/// </summary>
public static class DesktopScenes
{
    /// <summary>The scene the app starts in and Escape returns to.</summary>
    public const string MenuScene = "menu";
    /// <summary>Header group of the menu scene itself, which lists every other group.</summary>
    public const string MenuGroup = "menu";

    /// <summary>Folder of the shipped scene files, copied next to the app at build.</summary>
    public static string ScenesFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "scenes");
    /// <summary>Folder of the shipped assets, copied next to the app at build.</summary>
    public static string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Whether <see cref="UseSourceFolders"/> found the source folders and took them.</summary>
    public static bool FromSource { get; private set; }

    /// <summary>
    /// When the app runs from a build inside a checkout (a <c>src/Gloam.Desktop/scenes</c> folder above it holds the
    /// menu), points <see cref="ScenesFolder"/> and <see cref="AssetsFolder"/> at the source folders, so the editor
    /// saves to and reloads from the files a designer keeps. Returns the scenes folder taken, or null when there is none.
    /// </summary>
    public static string? UseSourceFolders()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var scenes = Path.Combine(dir.FullName, "src", "Gloam.Desktop", "scenes");
            var assets = Path.Combine(dir.FullName, "src", "Gloam.Desktop", "assets");
            if (!File.Exists(Path.Combine(scenes, MenuScene + SceneLoader.SceneFileExtension)) || !Directory.Exists(assets)) continue;
            ScenesFolder = scenes;
            AssetsFolder = assets;
            FromSource = true;
            return scenes;
        }
        return null;
    }

    /// <summary>Adds the assets folder and the scene loader to <paramref name="runtime"/>; scene loads go through <see cref="SceneCatalog"/>.</summary>
    public static void Install(Runtime runtime)
    {
        // Scene files may name the desktop's own components (the menu's gallery).
        ComponentTypes.Register(typeof(DesktopScenes).Assembly);
        runtime.Resources.AddProvider(new AssetFolder(AssetsFolder));
        var loader = SceneLoader.Install(runtime, ScenesFolder, MenuScene);
        foreach (var name in SceneCatalog.BuiltInNames) loader.AddListedScene(name);
        // Built-in scenes and scene files both load by name, so the catalog stays the one handler.
        runtime.SceneLoadHandler = SceneCatalog.Load;
    }

    /// <summary>Names of the scene files in <see cref="ScenesFolder"/>, sorted.</summary>
    public static List<string> FileSceneNames() => SceneLoader.ListScenes(ScenesFolder);

    /// <summary>
    /// The builder of a scene file named by scene name or path, or null when there is no such file. The builder
    /// reads and checks the file before it clears the current scene, so a faulty file leaves the scene as it was.
    /// </summary>
    public static Action<Runtime>? FileScene(string nameOrPath)
    {
        var inFolder = Path.Combine(ScenesFolder, nameOrPath + SceneLoader.SceneFileExtension);
        string? path = File.Exists(inFolder) ? inFolder : File.Exists(nameOrPath) ? Path.GetFullPath(nameOrPath) : null;
        if (path is null) return null;
        return runtime => (SceneLoader.Of(runtime) ?? SceneLoader.Install(runtime, ScenesFolder, MenuScene)).Load(path);
    }
}
