using System.Reflection;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop;

/// <summary>
/// What makes a game of the host: its name, its scene to start in, the assembly whose components its scene files
/// name, and where its <c>scenes/</c> and <c>assets/</c> folders are. Everything has a default, so a game's
/// <c>Main</c> is <c>return GloamApp.Run(args, new GloamGame());</c>.
/// </summary>
/// <remarks>
/// The folders default to the game's project folder when the build recorded one (a Debug build, as <c>dotnet run</c>
/// makes: the editor then saves and reloads the files the developer edits), else to the folders beside the
/// executable (a published build). One game runs per process, as one window does.
/// </remarks>
public sealed class GloamGame
{
    /// <summary>Metadata key under which a Debug build records its project folder (see the package's build targets).</summary>
    public const string ProjectFolderKey = "Gloam.ProjectFolder";

    private readonly List<(string Name, Action<Runtime> Build, SceneHeader? Header)> _codeScenes = [];

    /// <summary>A game of <paramref name="assembly"/>; null takes the entry assembly (the game's executable).</summary>
    public GloamGame(Assembly? assembly = null)
    {
        Assembly = assembly ?? Assembly.GetEntryAssembly() ?? typeof(GloamGame).Assembly;
        Name = Assembly.GetName().Name ?? "Game";
    }

    /// <summary>The assembly of the game's components, found by scene files by class name.</summary>
    public Assembly Assembly { get; }
    /// <summary>The game's name: the window title and the command line's help; the assembly's name by default.</summary>
    public string Name { get; set; }
    /// <summary>The scene run when the command line names none.</summary>
    public string StartScene { get; set; } = "main";
    /// <summary>The scene Escape returns to from any other, left out of menus; null leaves Escape to the game.</summary>
    public string? MenuScene { get; set; }
    /// <summary>The folder of the game's scene files; null finds it (see the remarks).</summary>
    public string? ScenesFolder { get; set; }
    /// <summary>The folder of the game's assets (textures, sounds, models); null finds it beside the scenes folder.</summary>
    public string? AssetsFolder { get; set; }
    /// <summary>Whether the window reads the project folder's files when the build recorded one (true); false always takes the copies beside the executable.</summary>
    public bool EditProjectFiles { get; set; } = true;

    /// <summary>The project folder a Debug build of the game recorded, when it still holds a scenes folder; else null.</summary>
    public string? ProjectFolder
    {
        get
        {
            foreach (var meta in Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
                if (meta.Key == ProjectFolderKey && meta.Value is { Length: > 0 } folder && Directory.Exists(Path.Combine(folder, "scenes")))
                    return folder;
            return null;
        }
    }

    /// <summary>Adds a scene that code builds rather than a file, listed and loaded by <paramref name="name"/> like the files.</summary>
    public GloamGame AddCodeScene(string name, Action<Runtime> build, SceneHeader? header = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        _codeScenes.Add((name, build, header));
        return this;
    }

    /// <summary>
    /// Makes this the game the host runs: its folders (the project's when <paramref name="fromProject"/> and the
    /// build recorded one), its components, code scenes, start and menu scene.
    /// </summary>
    internal void Apply(bool fromProject)
    {
        string baseFolder = AppContext.BaseDirectory;
        string? project = fromProject && EditProjectFiles ? ProjectFolder : null;
        string root = project ?? baseFolder;
        DesktopScenes.ScenesFolder = Path.GetFullPath(ScenesFolder ?? Path.Combine(root, "scenes"));
        DesktopScenes.AssetsFolder = Path.GetFullPath(AssetsFolder ?? Path.Combine(root, "assets"));
        DesktopScenes.FromSource = project is not null && ScenesFolder is null;
        DesktopScenes.MenuScene = MenuScene;
        DesktopScenes.GameAssembly = Assembly;
        DesktopHost.Title = Name;
        SceneCatalog.DefaultScene = StartScene;
        SceneCatalog.ClearBuiltIn();
        foreach (var (name, build, header) in _codeScenes) SceneCatalog.Register(name, build, header);
        ComponentTypes.Register(Assembly);
    }

    /// <summary>Why the game cannot start: no scenes folder, or one without scenes; null when it can.</summary>
    internal string? MissingScenes()
    {
        string folder = DesktopScenes.ScenesFolder;
        if (_codeScenes.Count > 0) return null;
        if (!Directory.Exists(folder))
            return $"the game has no scenes: the folder '{folder}' does not exist (a game keeps its scene files, such as {StartScene}{SceneLoader.SceneFileExtension}, in scenes/ beside its project or executable)";
        if (SceneLoader.ListScenes(folder).Count == 0)
            return $"the game has no scenes: the folder '{folder}' holds no {SceneLoader.SceneFileExtension} scene files";
        return null;
    }
}
