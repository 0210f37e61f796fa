using Gloam.Engine.Input;
using Gloam.Engine.Scene;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Loads scenes by name from a scenes folder into a runtime: the handler behind <see cref="Runtime.LoadScene"/>.
/// A scene that fails to read is logged as one error and the current scene stays. Escape in any scene other than
/// the menu goes back to the menu, unless <see cref="EscapeToMenu"/> is off.
/// </summary>
public sealed class SceneLoader : IFrameSystem
{
    /// <summary>Scene files end in this; files ending in <see cref="TemplateFileSuffix"/> hold templates only.</summary>
    public const string SceneFileExtension = ".yaml";
    /// <summary>Files ending in this hold templates for other scenes and are not listed as scenes.</summary>
    public const string TemplateFileSuffix = ".templates.yaml";

    private readonly Runtime _runtime;
    private List<string> _sceneNames = [];
    private readonly List<string> _otherScenes = [];

    private SceneLoader(Runtime runtime, string scenesFolder, string? menuScene)
    {
        _runtime = runtime;
        ScenesFolder = Path.GetFullPath(scenesFolder);
        MenuScene = menuScene;
        Refresh();
    }

    /// <summary>Makes a loader for <paramref name="scenesFolder"/> the scene-load handler of <paramref name="runtime"/>.</summary>
    public static SceneLoader Install(Runtime runtime, string scenesFolder, string? menuScene = "menu")
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var old = Of(runtime);
        if (old is not null) runtime.RemoveSystem(old);
        var loader = new SceneLoader(runtime, scenesFolder, menuScene);
        runtime.AddSystem(loader);
        runtime.SceneLoadHandler = static (rt, name) => Of(rt)?.Load(name);
        return loader;
    }

    /// <summary>The loader installed in <paramref name="runtime"/>, or null.</summary>
    public static SceneLoader? Of(Runtime runtime)
    {
        return runtime.FindSystem<SceneLoader>();
    }

    /// <summary>Absolute path of the folder scene names are looked up in.</summary>
    public string ScenesFolder { get; }
    /// <summary>The menu scene: the one Escape returns to, left out of the menu's own list; null for none.</summary>
    public string? MenuScene { get; set; }
    /// <summary>Whether Escape goes back to <see cref="MenuScene"/>; a host whose own tools take Escape (an editor) turns it off.</summary>
    public bool EscapeToMenu { get; set; } = true;
    /// <summary>The scene built by the latest successful load.</summary>
    public LoadedScene? Current { get; private set; }
    /// <summary>Names of the scenes in <see cref="ScenesFolder"/> and those added by <see cref="AddListedScene"/>, ordered by name.</summary>
    public IReadOnlyList<string> SceneNames => _sceneNames;

    /// <summary>Lists the scenes folder again.</summary>
    public void Refresh()
    {
        var names = ListScenes(ScenesFolder);
        foreach (var n in _otherScenes) if (!names.Contains(n)) names.Add(n);
        names.Sort(StringComparer.Ordinal);
        _sceneNames = names;
    }

    /// <summary>Lists a scene that the host builds itself (not a file) beside the folder's, for menus.</summary>
    public void AddListedScene(string name)
    {
        if (_otherScenes.Contains(name)) return;
        _otherScenes.Add(name);
        Refresh();
    }

    /// <summary>Names of the scene files in <paramref name="folder"/> (template files left out), ordered by name.</summary>
    public static List<string> ListScenes(string folder)
    {
        var names = new List<string>();
        if (!Directory.Exists(folder)) return names;
        foreach (var file in Directory.GetFiles(folder, "*" + SceneFileExtension))
        {
            if (file.EndsWith(TemplateFileSuffix, StringComparison.Ordinal)) continue;
            names.Add(Path.GetFileNameWithoutExtension(file));
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>The file of a scene name (in the scenes folder) or of a path to a scene file; null when neither exists.</summary>
    public string? ResolvePath(string nameOrPath)
    {
        var inFolder = Path.Combine(ScenesFolder, nameOrPath + SceneFileExtension);
        if (File.Exists(inFolder)) return inFolder;
        if (File.Exists(nameOrPath)) return Path.GetFullPath(nameOrPath);
        return null;
    }

    /// <summary>
    /// Replaces the current scene with <paramref name="nameOrPath"/> now. Returns false, with one error in the log,
    /// when the scene is missing or at fault; the current scene then stays as it was.
    /// </summary>
    public bool Load(string nameOrPath)
    {
        var path = ResolvePath(nameOrPath);
        if (path is null)
        {
            _runtime.Log.Error($"scene '{nameOrPath}' not found in '{ScenesFolder}'");
            return false;
        }
        return Replace(() => ScenePlan.Read(path, _runtime.Resources), path);
    }

    /// <summary>
    /// Replaces the current scene with scene text <paramref name="text"/> (an editor's copy of a scene) read as the
    /// file <paramref name="path"/>, whose folder its template files are found in. False, with the error logged,
    /// when the text is at fault; the current scene then stays.
    /// </summary>
    public bool LoadText(string text, string path) => Replace(() => ScenePlan.Parse(text, path, _runtime.Resources), Path.GetFullPath(path));

    /// <summary>Drops <see cref="Current"/>: a scene made by code has replaced the one loaded from a file.</summary>
    public void Forget() => Current = null;

    /// <summary>The last load's error (file, line, problem), or null when it succeeded.</summary>
    public string? LastError { get; private set; }

    private bool Replace(Func<ScenePlan> read, string path)
    {
        // Reading the file loads the assets it names: from here on they count as the new scene's.
        _runtime.BeginSceneReplace();
        ScenePlan plan;
        try { plan = read(); }
        catch (SceneFileException ex) { return Failed(ex); }
        // Built beside the running scene, which goes only once the new one is whole: a setter that refuses its
        // value keeps the player where they were.
        try { Current = plan.BuildReplacing(_runtime); }
        catch (SceneFileException ex) { return Failed(ex); }
        LastError = null;
        _runtime.CurrentSceneName = Path.GetFileNameWithoutExtension(path);
        return true;
    }

    private bool Failed(SceneFileException ex)
    {
        _runtime.CancelSceneReplace();
        LastError = ex.Message;
        _runtime.Log.Error(ex.Message);
        return false;
    }

    /// <inheritdoc/>
    public FrameSlot Slots => FrameSlot.FrameStart;

    /// <inheritdoc/>
    public void Run(Runtime runtime, FrameSlot slot)
    {
        if (EscapeToMenu && MenuScene is { } menu && runtime.Input.GetKeyDown(Key.Escape) && runtime.CurrentSceneName != menu)
            runtime.LoadScene(menu);
    }
}
