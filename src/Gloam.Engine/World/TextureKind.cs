namespace Gloam.Engine.World;

/// <summary>The procedural textures the engine makes (see <see cref="ProceduralTextures"/>).</summary>
public enum TextureKind
{
    /// <summary>Fractal value noise between two colours, seamless when tiled: ground, rock, skin.</summary>
    ValueNoise,
    /// <summary>A vertical blend from the first colour at the bottom to the second at the top.</summary>
    Gradient,
    /// <summary>Squares of the two colours, <c>scale</c> across.</summary>
    Checker,
    /// <summary>A round blob of the first colour fading to transparent at its rim: glows, soft shadows, particles.</summary>
    SoftBlob,
    /// <summary>An irregular splash of the first colour with droplets around it, transparent elsewhere: blood, mud.</summary>
    Splat,
}
