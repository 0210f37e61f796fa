using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// How a renderer that draws a 2D light's mesh lights what lies under it, beyond adding its colour: its height over
/// the plane for normal-mapped surfaces, a texture it shines through, the layers it lights and how it blends. A
/// renderer without one, or with every setting at its default, draws as a plain additive light.
/// </summary>
public sealed class LightEmitter2D
{
    /// <summary>How far in front of the z = 0 plane the light hangs, world units; lower lights graze normal-mapped relief more.</summary>
    public float Height { get; set; } = 1f;
    /// <summary>How many times its colour the light gives: above 1 it lights past white, for HDR cameras (default 1).</summary>
    public float Intensity { get; set; } = 1f;
    /// <summary>A texture the light's colour is multiplied by over the light mesh's UVs, so it turns with the light; null for none.</summary>
    public Texture2D? Cookie { get; set; }
    /// <summary>The render layers (objects' layers) this light lights; the others stay as if it were not there.</summary>
    public LayerBits Mask { get; set; } = LayerBits.All;
    /// <summary>How the light's colour goes into the light map.</summary>
    public LightBlend Blend { get; set; } = LightBlend.Add;
    /// <summary>The light's world position, for the direction to it; kept by its component.</summary>
    public Vec3 Position { get; set; }

    /// <summary>Whether this emitter asks for more than a plain additive light over every layer.</summary>
    public bool IsPlain => Cookie is null && Mask == LayerBits.All && Blend == LightBlend.Add && Intensity == 1f;
}
