using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Particles;

/// <summary>
/// The engine's built-in particle materials: "Particles/Additive" (glowing, for fire and sparks) and
/// "Particles/Alpha" (blended, for smoke and snow), both with a soft round dot as texture.
/// </summary>
public sealed class ParticleResources : IResourceProvider
{
    /// <summary>Asset path of the additive particle material, for fire, sparks and glows; new particle systems get it.</summary>
    public const string AdditivePath = "Particles/Additive";
    /// <summary>Asset path of the alpha-blended particle material, for smoke, dust and snow.</summary>
    public const string AlphaPath = "Particles/Alpha";

    private Material? _additive, _alpha;
    private Texture2D? _dot;

    /// <summary>The built-in material at <paramref name="path"/>, made on first use; null for any other path.</summary>
    public object? Load(string path) => path switch
    {
        AdditivePath => _additive ??= new Material(Shader.Find("RadialLight")!) { Name = AdditivePath, MainTexture = SoftDot() },
        AlphaPath => _alpha ??= new Material(Shader.Find("Sprite")!) { Name = AlphaPath, MainTexture = SoftDot() },
        _ => null,
    };

    /// <summary>Both material paths for the folder "Particles"; nothing for any other folder.</summary>
    public IEnumerable<string> List(string folder) => folder.TrimEnd('/') == "Particles" ? [AdditivePath, AlphaPath] : [];

    /// <summary>White with alpha and brightness falling smoothly from the centre to the rim, so it suits both blends.</summary>
    private Texture2D SoftDot() => _dot ??= Texture2D.RadialFalloff(64);
}
