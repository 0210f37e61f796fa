namespace Gloam.Engine.Mathematics;

/// <summary>Axis-aligned box by centre and extents (half size), in world or local space as its owner says.</summary>
public readonly record struct Bounds(Vec3 Center, Vec3 Extents)
{
    /// <summary>Full size along each axis.</summary>
    public Vec3 Size => Extents * 2f;
    /// <summary>Corner with the smallest coordinates.</summary>
    public Vec3 Min => Center - Extents;
    /// <summary>Corner with the largest coordinates.</summary>
    public Vec3 Max => Center + Extents;

    /// <summary>Bounds spanning two corners.</summary>
    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>Whether <paramref name="p"/> lies inside or on the box.</summary>
    public bool Contains(Vec3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The bounds grown to contain <paramref name="p"/>.</summary>
    public Bounds Encapsulate(Vec3 p) => FromMinMax(Vec3.Min(Min, p), Vec3.Max(Max, p));
}

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vec3 Origin, Vec3 Direction)
{
    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;
}
