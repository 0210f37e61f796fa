using Gloam.Engine.Mathematics;

namespace Gloam.Engine.World;

/// <summary>
/// The 3D world's surroundings: ambient light, fog and the background behind perspective cameras, set by a scene
/// file's <c>environment:</c> block. Flat 2D scenes (orthographic cameras) do not use it.
/// </summary>
public sealed class WorldEnvironment
{
    /// <summary>Light every lit surface gets from all around, whatever the scene lights.</summary>
    public Rgba Ambient { get; set; } = new(0.15f, 0.15f, 0.15f, 1f);

    /// <summary>Off, linear or exponential.</summary>
    public FogMode Fog { get; set; } = FogMode.Off;
    /// <summary>What distant surfaces fade into.</summary>
    public Rgba FogColor { get; set; } = new(0.5f, 0.55f, 0.6f, 1f);
    /// <summary>World units from the camera where linear fog begins.</summary>
    public float FogStart { get; set; } = 10f;
    /// <summary>World units from the camera where linear fog hides everything; beyond <see cref="FogStart"/>.</summary>
    public float FogEnd { get; set; } = 60f;
    /// <summary>Thickness of exponential fog per world unit.</summary>
    public float FogDensity { get; set; } = 0.03f;

    /// <summary>What a clearing perspective camera shows behind the world.</summary>
    public BackgroundMode Background { get; set; } = BackgroundMode.Camera;
    /// <summary>The background's colour in <see cref="BackgroundMode.Color"/> mode.</summary>
    public Rgba BackgroundColor { get; set; } = Rgba.Black;
    /// <summary>The sky straight up.</summary>
    public Rgba SkyTop { get; set; } = new(0.23f, 0.4f, 0.7f, 1f);
    /// <summary>The sky at the horizon.</summary>
    public Rgba SkyHorizon { get; set; } = new(0.72f, 0.78f, 0.85f, 1f);
    /// <summary>The sky straight down, below the horizon.</summary>
    public Rgba SkyBottom { get; set; } = new(0.3f, 0.3f, 0.32f, 1f);

    /// <summary>World units in front of the camera within which the main directional light's shadows are drawn.</summary>
    public float ShadowDistance { get; set; } = 40f;
    /// <summary>How dark shadows are: 0 none, 1 the light fully blocked.</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>The share of a surface's colour that fog leaves at <paramref name="distance"/> world units: 1 clear, 0 all fog.</summary>
    public float FogClearFraction(float distance) => Fog switch
    {
        FogMode.Linear => Mathf.Clamp01((FogEnd - distance) / MathF.Max(FogEnd - FogStart, 1e-5f)),
        FogMode.Exponential => MathF.Exp(-FogDensity * MathF.Max(distance, 0f)),
        _ => 1f,
    };

    /// <summary>The sky's colour in world direction <paramref name="direction"/> (any length).</summary>
    public Rgba SkyColor(Vec3 direction)
    {
        float y = direction.Normalized.Y;
        return y >= 0f ? Rgba.Lerp(SkyHorizon, SkyTop, MathF.Sqrt(y)) : Rgba.Lerp(SkyHorizon, SkyBottom, MathF.Sqrt(-y));
    }

    /// <summary>Copies every setting from <paramref name="other"/>.</summary>
    public void CopyFrom(WorldEnvironment other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Ambient = other.Ambient;
        Fog = other.Fog; FogColor = other.FogColor; FogStart = other.FogStart; FogEnd = other.FogEnd; FogDensity = other.FogDensity;
        Background = other.Background; BackgroundColor = other.BackgroundColor;
        SkyTop = other.SkyTop; SkyHorizon = other.SkyHorizon; SkyBottom = other.SkyBottom;
        ShadowDistance = other.ShadowDistance; ShadowStrength = other.ShadowStrength;
    }
}
