using Gloam.Desktop.Scenes;
using Gloam.Engine;

namespace Gloam.Desktop;

/// <summary>
/// Resolves what <c>--scene</c> and <see cref="Runtime.LoadScene"/> name: a built-in scene registered here, or a
/// scene file when a file loader is set. Unknown names fail with a message that lists the known ones.
/// </summary>
public static class SceneCatalog
{
    /// <summary>The scene run when none is named.</summary>
    public static string DefaultScene { get; set; } = DesktopScenes.MenuScene;

    private static readonly Dictionary<string, Action<Runtime>> BuiltIn = new(StringComparer.OrdinalIgnoreCase)
    {
        ["demo"] = DemoScene.Build,
        ["gui-demo"] = Gui.GuiDemo.Build,
    };

    /// <summary>Builds a scene from a file path, or returns null when the path is not a scene file it reads; set by the scene-file layer.</summary>
    public static Func<string, Action<Runtime>?>? FileLoader { get; set; } = DesktopScenes.FileScene;

    /// <summary>Built-in scene names, sorted.</summary>
    public static IEnumerable<string> BuiltInNames => BuiltIn.Keys.Order(StringComparer.Ordinal);

    /// <summary>Every scene name: built-in ones and the shipped scene files, sorted.</summary>
    public static IEnumerable<string> Names => BuiltIn.Keys.Union(DesktopScenes.FileSceneNames()).Order(StringComparer.Ordinal);

    /// <summary>Adds or replaces a built-in scene.</summary>
    public static void Register(string name, Action<Runtime> build) => BuiltIn[name] = build;

    /// <summary>The builder for <paramref name="nameOrPath"/>; throws <see cref="SceneNotFoundException"/> when there is none.</summary>
    public static Action<Runtime> Resolve(string nameOrPath)
    {
        // A built-in scene replaces the current one outright; a scene file is checked first (see DesktopScenes.FileScene).
        if (BuiltIn.TryGetValue(nameOrPath, out var build))
            return runtime =>
            {
                runtime.Clear();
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
