namespace Gloam.Engine.Rendering;

/// <summary>How a shader blends what it draws onto the frame.</summary>
public enum BlendMode
{
    /// <summary>Covers what is behind it; opaque draws go first, nearest first, and cast shadows.</summary>
    Opaque,
    /// <summary>Mixed over what is behind it by its alpha; drawn after the opaque draws, by sorting order and then farthest first.</summary>
    Alpha,
    /// <summary>Added to what is behind it, brightening it (lights, glows, sparks); sorted with the alpha-blended draws.</summary>
    Additive,
}

/// <summary>
/// A shader known by name. The renderer supplies the program behind each name; the engine knows the built-in set:
/// "VertexLit" (unlit vertex colour), "Sprite" (textured, alpha blended), "RadialLight" (additive vertex colour × texture)
/// and "TwoDirectionalLights" (lit by two directional lights through "_LightDirection0/1" and "_MyLightColor0/1"),
/// and the lit family lit by the scene's <c>Light</c>s with shadows and fog: "Lit" (opaque), "Lit/Cutout"
/// (opaque where the alpha reaches "_Cutoff"), "Lit/Transparent" (alpha blended) and "Lit/Additive".
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal)
    {
        ["VertexLit"] = new("VertexLit", BlendMode.Alpha),
        ["Sprite"] = new("Sprite", BlendMode.Alpha),
        ["RadialLight"] = new("RadialLight", BlendMode.Additive),
        ["TwoDirectionalLights"] = new("TwoDirectionalLights", BlendMode.Opaque),
        ["Lit"] = new("Lit", BlendMode.Opaque),
        ["Lit/Cutout"] = new("Lit/Cutout", BlendMode.Opaque),
        ["Lit/Transparent"] = new("Lit/Transparent", BlendMode.Alpha),
        ["Lit/Additive"] = new("Lit/Additive", BlendMode.Additive),
    };

    private Shader(string name, BlendMode blend, int passCount = 1)
    {
        Name = name;
        Blend = blend;
        PassCount = passCount;
    }

    /// <summary>The name the shader is found by, e.g. "Sprite" or "Lit/Transparent".</summary>
    public string Name { get; }
    /// <summary>Whether it is one of the "Lit" family, lit by the scene's lights.</summary>
    public bool IsLit => Name == "Lit" || Name.StartsWith("Lit/", StringComparison.Ordinal);
    /// <summary>How what it draws is blended onto the frame.</summary>
    public BlendMode Blend { get; }
    /// <summary>Number of passes <see cref="Material.SetPass"/> accepts.</summary>
    public int PassCount { get; }

    /// <summary>The shader of that name, or null when there is none.</summary>
    public static Shader? Find(string name) => Known.GetValueOrDefault(name);

    /// <summary>The shader's name.</summary>
    public override string ToString() => Name;
}
