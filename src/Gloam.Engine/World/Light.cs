using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.World;

/// <summary>
/// A light of the 3D world, shining on surfaces drawn with the "Lit" shaders: directional (along its object's +z),
/// point or spot. Distinct from the game's 2D lights, which build meshes of their own.
/// </summary>
[RunInEditMode]
public sealed class Light : Component
{
    internal override void OnAttached(Runtime runtime) => runtime.GetService<WorldLights>().Add(this);

    private float _intensity = 1f, _range = 10f, _spotAngle = 30f;

    /// <summary>Directional, point or spot.</summary>
    public LightType Type { get; set; } = LightType.Directional;
    /// <summary>Colour of the light; multiplied by <see cref="Intensity"/>.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Brightness factor, 0 or more.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = value >= 0f && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Intensity must be a finite number of 0 or more");
    }

    /// <summary>World units from a point or spot light at which its light has faded to nothing; more than 0.</summary>
    public float Range
    {
        get => _range;
        set => _range = value > 0f && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Range must be a finite number above 0");
    }

    /// <summary>Full angle in degrees of a spot light's cone, above 0 and at most 179.</summary>
    public float SpotAngle
    {
        get => _spotAngle;
        set => _spotAngle = value > 0f && value <= 179f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "SpotAngle must be above 0 and at most 179 degrees");
    }

    /// <summary>Whether the light casts shadows; only the main directional light does.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>The light's colour times its intensity, what a surface facing it receives.</summary>
    public Rgba Radiance => new(Color.R * _intensity, Color.G * _intensity, Color.B * _intensity, 1f);

    /// <summary>World direction the light travels in (its object's +z).</summary>
    public Vec3 Direction => Transform.Forward;

    /// <summary>Whether light from it can reach <paramref name="world"/> bounds: always for directional lights, else by range.</summary>
    public bool Reaches(in Bounds world)
    {
        if (Type == LightType.Directional) return true;
        Vec3 p = Transform.Position, min = world.Min, max = world.Max;
        // Squared distance from the light to the nearest point of the box.
        float dx = MathF.Max(MathF.Max(min.X - p.X, 0f), p.X - max.X);
        float dy = MathF.Max(MathF.Max(min.Y - p.Y, 0f), p.Y - max.Y);
        float dz = MathF.Max(MathF.Max(min.Z - p.Z, 0f), p.Z - max.Z);
        return dx * dx + dy * dy + dz * dz <= _range * _range;
    }
}
