using Gloam.Engine.Assets;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;


namespace Gloam.Desktop;

/// <summary>
/// The game's scenes and assets: scene files by name from <see cref="ScenesFolder"/>, assets by path from
/// <see cref="AssetsFolder"/>, and Escape back to the menu scene, when the game has one.
/// </summary>
public static class DesktopScenes
{
    /// <summary>The scene Escape returns to from any other (the showcase's <c>menu</c>); null leaves Escape to the game.</summary>
    public static string? MenuScene { get; set; }
    /// <summary>Header group of the menu scene itself, which lists every other group.</summary>
    public const string MenuGroup = "menu";

    /// <summary>Folder of the game's scene files: beside the executable, or the project's own (see <see cref="GloamGame"/>).</summary>
    public static string ScenesFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "scenes");
    /// <summary>Folder of the game's assets: beside the executable, or the project's own.</summary>
    public static string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>The assembly of the game's own components, registered with scene files in every runtime made.</summary>
    public static System.Reflection.Assembly? GameAssembly { get; set; }

    /// <summary>Whether the folders are the game's project folders, where the editor's saves and reloads go.</summary>
    public static bool FromSource { get; internal set; }

    /// <summary>Adds the assets folder and the scene loader to <paramref name="runtime"/>; scene loads go through <see cref="SceneCatalog"/>.</summary>
    public static void Install(Runtime runtime)
    {
        // Scene files may name the desktop's own components (the menu's gallery).
        ComponentTypes.Register(typeof(DesktopScenes).Assembly);
        if (GameAssembly is { } game) ComponentTypes.Register(game);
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
