using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.World;

/// <summary>
/// Gives its object's renderer a procedural main texture when it is created: the renderer gets its own material
/// instance with the texture (shared by every object asking for the same one) and the tiling set.
/// </summary>
[RunInEditMode]
public sealed class GeneratedTexture : Component
{
    private int _size = 256;
    private float _scale = 8f;

    /// <summary>Which texture: value noise, gradient, checker, soft blob or splat.</summary>
    public TextureKind Kind { get; set; } = TextureKind.ValueNoise;

    /// <summary>Texels across, 2 to 4096.</summary>
    public int Size
    {
        get => _size;
        set => _size = value is >= 2 and <= 4096 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Size must be 2 to 4096 texels");
    }

    /// <summary>Noise cells or checker squares across the texture; above 0.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Scale must be above 0");
    }

    /// <summary>Varies the noise and the splat's shape.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>The low, bottom or first colour (a blob's or splat's colour).</summary>
    public Rgba ColorA { get; set; } = new(0.55f, 0.55f, 0.55f, 1f);
    /// <summary>The high, top or second colour.</summary>
    public Rgba ColorB { get; set; } = Rgba.White;
    /// <summary>Repeats of the texture across the surface's UVs, as the material's "_Tiling".</summary>
    public Vec2 Tiling { get; set; } = new(1f, 1f);

    /// <summary>Gives the renderer's own material instance the texture and the "_Tiling" vector; an object without a renderer or material is left alone.</summary>
    protected internal override void OnCreate()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Material is not { } material) return;
        material.MainTexture = ProceduralTextures.Get(Kind, _size, _scale, Seed, ColorA, ColorB);
        material.SetVector("_Tiling", new Vec3(Tiling.X, Tiling.Y, 0f));
    }
}
