using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// What a scene file says about itself in its <c>scene:</c> block: the title, one line on what it shows, the keys
/// and clicks it takes, and the menu group it belongs to. Every key is optional; a file without the block gets
/// its file name as title.
/// </summary>
public sealed record SceneHeader(string Title, string Description, string Controls, string Group)
{
    /// <summary>The top-level key of the block.</summary>
    public const string Key = "scene";
    /// <summary>Group of scenes whose file names none.</summary>
    public const string DefaultGroup = "other";

    private static readonly string[] Keys = ["title", "description", "controls", "group"];

    /// <summary>The header a scene without a block gets: its name as title, nothing else.</summary>
    public static SceneHeader Untitled(string sceneName) => new(sceneName, "", "", DefaultGroup);

    /// <summary>
    /// Reads only the header of the scene file at <paramref name="path"/>, without checking or building the rest:
    /// for menus that list many scenes.
    /// </summary>
    /// <exception cref="SceneFileException">The file is unreadable or its header is at fault.</exception>
    public static SceneHeader Peek(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        var stream = YamlText.Load(YamlText.ReadFile(path), path);
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode top) return Untitled(name);
        return ValueReader.Key(top, Key) is { } block ? Read(block, path, name) : Untitled(name);
    }

    /// <summary>Reads a <c>scene:</c> block; <paramref name="sceneName"/> is the title when the block gives none.</summary>
    internal static SceneHeader Read(YamlNode node, string path, string sceneName)
    {
        if (ValueReader.IsNull(node)) return Untitled(sceneName);
        if (node is not YamlMappingNode map)
            throw new SceneFileException(path, ValueReader.Line(node), $"'{Key}' expects a mapping of {string.Join(", ", Keys)}");
        string title = sceneName, description = "", controls = "", group = DefaultGroup;
        foreach (var (k, v) in map.Children)
        {
            var key = k is YamlScalarNode { Value: { } s } ? s : throw new SceneFileException(path, ValueReader.Line(k), "keys must be plain names");
            if (v is not YamlScalarNode { Value: { } text })
                throw new SceneFileException(path, ValueReader.Line(v), $"field '{Key}.{key}' expects text, got a {ValueReader.Shape(v)}");
            switch (key)
            {
                case "title": title = text; break;
                case "description": description = text; break;
                case "controls": controls = text; break;
                case "group": group = text.Length == 0 ? DefaultGroup : text; break;
                default:
                    throw new SceneFileException(path, ValueReader.Line(k), $"unknown field '{Key}.{key}' (expected {string.Join(", ", Keys)})");
            }
        }
        return new SceneHeader(title, description, controls, group);
    }
}
