using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop;

/// <summary>
/// Resolves what <c>--scene</c> and <see cref="Runtime.LoadScene"/> name: a built-in scene registered here, or a
/// scene file when a file loader is set. Unknown names fail with a message that lists the known ones.
/// </summary>
public static class SceneCatalog
{
    /// <summary>The scene run when none is named.</summary>
    public static string DefaultScene { get; set; } = "main";

    private static readonly Dictionary<string, Action<Runtime>> BuiltIn = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Headers of the built-in scenes, which have no file to carry one.</summary>
    private static readonly Dictionary<string, SceneHeader> BuiltInHeaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The header of the scene <paramref name="name"/>: a built-in scene's own, the loaded scene's when it is the one
    /// running in <paramref name="runtime"/>, else read from its file; a scene without one gets its name as title.
    /// </summary>
    public static SceneHeader HeaderOf(Runtime? runtime, string name)
    {
        if (BuiltInHeaders.TryGetValue(name, out var builtIn)) return builtIn;
        if (runtime is not null && SceneLoader.Of(runtime)?.Current is { } current
            && string.Equals(Path.GetFileNameWithoutExtension(current.Path), name, StringComparison.OrdinalIgnoreCase))
            return current.Header;
        var path = Path.Combine(DesktopScenes.ScenesFolder, name + SceneLoader.SceneFileExtension);
        if (!File.Exists(path)) path = name;
        try { return File.Exists(path) ? SceneHeader.Peek(path) : SceneHeader.Untitled(name); }
        catch (SceneFileException) { return SceneHeader.Untitled(name); }
    }

    /// <summary>Builds a scene from a file path, or returns null when the path is not a scene file it reads; set by the scene-file layer.</summary>
    public static Func<string, Action<Runtime>?>? FileLoader { get; set; } = DesktopScenes.FileScene;

    /// <summary>Built-in scene names, sorted.</summary>
    public static IEnumerable<string> BuiltInNames => BuiltIn.Keys.Order(StringComparer.Ordinal);

    /// <summary>Every scene name: built-in ones and the shipped scene files, sorted.</summary>
    public static IEnumerable<string> Names => BuiltIn.Keys.Union(DesktopScenes.FileSceneNames()).Order(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="name"/> is a scene built by code rather than read from a file.</summary>
    public static bool IsBuiltIn(string? name) => name is not null && BuiltIn.ContainsKey(name);

    /// <summary>Adds or replaces a built-in scene, with the header menus and the caption show for it.</summary>
    public static void Register(string name, Action<Runtime> build, SceneHeader? header = null)
    {
        BuiltIn[name] = build;
        if (header is not null) BuiltInHeaders[name] = header;
        else BuiltInHeaders.Remove(name);
    }

    /// <summary>Forgets every built-in scene: another game is hosted now.</summary>
    internal static void ClearBuiltIn()
    {
        BuiltIn.Clear();
        BuiltInHeaders.Clear();
    }

    /// <summary>The builder for <paramref name="nameOrPath"/>; throws <see cref="SceneNotFoundException"/> when there is none.</summary>
    public static Action<Runtime> Resolve(string nameOrPath)
    {
        // A built-in scene replaces the current one outright; a scene file is checked first (see DesktopScenes.FileScene).
        if (BuiltIn.TryGetValue(nameOrPath, out var build))
            return runtime =>
            {
                runtime.Clear();
                // The scene file loaded last is gone: nothing is to be saved to it or reloaded from it now.
                SceneLoader.Of(runtime)?.Forget();
                build(runtime);
                runtime.CurrentSceneName = nameOrPath;
            };
        if (FileLoader?.Invoke(nameOrPath) is { } fromFile) return fromFile;
        string known = string.Join(", ", Names);
        throw new SceneNotFoundException(File.Exists(nameOrPath)
            ? $"scene file '{nameOrPath}' cannot be read: no scene file loader is installed; scenes are: {known}"
            : $"unknown scene '{nameOrPath}'; scenes are: {known}");
    }

    /// <summary>Replaces the scene of <paramref name="runtime"/> with the one named: the runtime's scene-load handler.</summary>
    public static void Load(Runtime runtime, string nameOrPath)
    {
        var build = Resolve(nameOrPath);
        runtime.MakeCurrent();
        build(runtime);
    }
}

/// <summary>A scene name or path that names no scene.</summary>
public sealed class SceneNotFoundException(string message) : Exception(message);
