/*
 * Turns material text into a Material in one pass and stops at the first problem. Read parses the
 * YAML, builds the material from its shader, then applies the remaining keys in file order,
 * passing values to Value, Text, Texture and Entries. Textures come through the caller's
 * loadTexture, so no file is opened here. Problems found in the text leave through Fail, which
 * ties them to the path and a line.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneFiles;
using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.Assets;

/// <summary>
/// Reads a material file: a small YAML mapping of <c>shader</c> (a built-in shader name), and optionally
/// <c>color</c>, <c>texture</c>, <c>normalMap</c> and <c>specularMap</c> (asset paths), <c>shininess</c>, <c>colors</c>, <c>vectors</c> and <c>floats</c> (named shader properties).
/// </summary>
public static class MaterialFile
{
    /// <summary>Material files end in this.</summary>
    public const string Extension = ".material";

    /// <summary>Makes the material described by <paramref name="text"/>; <paramref name="loadTexture"/> finds textures by asset path.</summary>
    /// <exception cref="SceneFileException">The file is malformed or names an unknown shader, key or texture.</exception>
    public static Material Read(string text, string path, Func<string, Texture2D?> loadTexture)
    {
        YamlStream stream;
        // A parse error is thrown again through Fail, keeping its line and problem but marked as a
        // material's.
        try { stream = YamlText.Load(text, path); }
        catch (SceneFileException ex) { throw Fail(path, ex.Line, ex.Problem); }
        // Empty text can give no documents, so the count is tested before the first is taken;
        // later documents are not looked at.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
            throw Fail(path, 1, "a material file is a mapping with at least 'shader'");

        // Looked up ahead of the loop because the Material constructor needs the shader, so
        // 'shader' may stand anywhere in the mapping. A list or mapping here counts as no name.
        string? shaderName = ValueReader.Key(map, "shader") is YamlScalarNode s ? s.Value : null;
        if (string.IsNullOrEmpty(shaderName)) throw Fail(path, ValueReader.Line(map), "material names no shader");
        var shader = Shader.Find(shaderName) ?? throw Fail(path, ValueReader.Line(ValueReader.Key(map, "shader")!), $"unknown shader '{shaderName}'");
        // The file name is the default, "Glow" for "Glow.material"; a 'name' key replaces it in
        // the loop.
        var material = new Material(shader) { Name = Path.GetFileNameWithoutExtension(path) };
        foreach (var (k, v) in map.Children)
        {
            // Null for a key that is a list or mapping, which then ends in the default case.
            var key = (k as YamlScalarNode)?.Value;
            int line = ValueReader.Line(k);
            switch (key)
            {
                case "shader": break;
                case "name": material.Name = Text(v, path, key); break;
                case "color": material.Color = Value<Rgba>(v, path, key); break;
                case "texture": material.MainTexture = Texture(v, path, line, "texture", loadTexture); break;
                case "normalMap": material.NormalMap = Texture(v, path, line, "normal map", loadTexture); break;
                case "specularMap": material.SpecularMap = Texture(v, path, line, "specular map", loadTexture); break;
                case "shininess":
                    float shininess = Value<float>(v, path, key);
                    // NaN fails every comparison, so the negated test refuses it along with
                    // negatives; positive infinity passes that test and is stopped by IsFinite.
                    if (!(shininess >= 0f) || !float.IsFinite(shininess)) throw Fail(path, line, $"'shininess' must be 0 or more, not {shininess}");
                    material.Shininess = shininess;
                    break;
                case "colors":
                    // Passes the property's own name as the key, so an error names that property
                    // and not 'colors'.
                    foreach (var (name, value) in Entries(v, path, key)) material.SetColor(name, Value<Rgba>(value, path, name));
                    break;
                case "vectors":
                    foreach (var (name, value) in Entries(v, path, key)) material.SetVector(name, Value<Vec3>(value, path, name));
                    break;
                case "floats":
                    foreach (var (name, value) in Entries(v, path, key)) material.SetFloat(name, Value<float>(value, path, name));
                    break;
                default:
                    throw Fail(path, line, $"unknown key '{key}' (expected shader, name, color, texture, normalMap, specularMap, shininess, colors, vectors, floats)");
            }
        }
        return material;
    }

    /// <summary>The texture asset a key names; another kind of asset (a sound, a text) is refused by name as the missing one is.</summary>
    private static Texture2D Texture(YamlNode node, string path, int line, string what, Func<string, Texture2D?> loadTexture)
    {
        var assetPath = Text(node, path, what);
        Texture2D? texture;
        // AssetFolder's loader throws InvalidCastException for an asset of another kind and
        // returns null for a missing file. Other exceptions, such as a damaged image's, pass
        // through unchanged.
        try { texture = loadTexture(assetPath); }
        catch (InvalidCastException) { throw Fail(path, line, $"{what} '{assetPath}' is not a texture (a .png image)"); }
        return texture ?? throw Fail(path, line, $"{what} '{assetPath}' is not in the assets");
    }

    /// <summary>
    /// Runs lazily: a bad entry throws after earlier ones were set, but Read then throws too, so no
    /// half-filled material is returned.
    /// </summary>
    private static IEnumerable<(string, YamlNode)> Entries(YamlNode node, string path, string key)
    {
        if (node is not YamlMappingNode map) throw Fail(path, ValueReader.Line(node), $"'{key}' expects a mapping of property names to values");
        foreach (var (k, v) in map.Children)
            yield return (k is YamlScalarNode name ? name.Value ?? "" : throw Fail(path, ValueReader.Line(k), $"'{key}' names its properties with plain words, not lists or mappings"), v);
    }

    private static string Text(YamlNode node, string path, string key)
        => node is YamlScalarNode { Value: { Length: > 0 } v } ? v : throw Fail(path, ValueReader.Line(node), $"'{key}' expects a text");

    private static T Value<T>(YamlNode node, string path, string key)
    {
        try
        {
            // T must be a type that reads to a ConstantPlan, as Rgba, Vec3 and float are used
            // here; another plan would fail the cast with an exception not caught below.
            var plan = (ConstantPlan)new ValueReader(null!).Read(node, typeof(T), new ValueReader.Site(path, "", "", null));
            return (T)plan.Value!;
        }
        catch (SceneFileException ex) { throw Fail(path, ex.Line, $"'{key}' {ex.Problem}"); }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after '??' or in a
    /// conditional.
    /// </summary>
    private static SceneFileException Fail(string path, int line, string problem) => new(path, line, problem, kind: "material");
}
