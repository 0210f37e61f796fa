using System.Globalization;

namespace Gloam.Engine.Mathematics;

/// <summary>Three 32-bit floats in the engine's left-handed, y-up space (+x right, +z forward).</summary>
/// <remarks>Equality is approximate, like <see cref="Vec2"/>: the squared length of the difference is below 1e−10.</remarks>
public readonly struct Vec3 : IEquatable<Vec3>
{
    /// <summary>X coordinate (right).</summary>
    public readonly float X;
    /// <summary>Y coordinate (up).</summary>
    public readonly float Y;
    /// <summary>Z coordinate (forward).</summary>
    public readonly float Z;

    /// <summary>Makes a vector.</summary>
    public Vec3(float x, float y, float z) { X = x; Y = y; Z = z; }
    /// <summary>Makes a vector on the z = 0 plane.</summary>
    public Vec3(float x, float y) { X = x; Y = y; Z = 0f; }

    /// <summary>(0, 0, 0).</summary>
    public static Vec3 Zero => default;
    /// <summary>(1, 1, 1).</summary>
    public static Vec3 One => new(1f, 1f, 1f);
    /// <summary>World up, (0, 1, 0).</summary>
    public static Vec3 Up => new(0f, 1f, 0f);
    /// <summary>(0, −1, 0).</summary>
    public static Vec3 Down => new(0f, -1f, 0f);
    /// <summary>World right, (1, 0, 0).</summary>
    public static Vec3 Right => new(1f, 0f, 0f);
    /// <summary>(−1, 0, 0).</summary>
    public static Vec3 Left => new(-1f, 0f, 0f);
    /// <summary>World forward, (0, 0, 1).</summary>
    public static Vec3 Forward => new(0f, 0f, 1f);
    /// <summary>(0, 0, −1).</summary>
    public static Vec3 Back => new(0f, 0f, -1f);

    /// <summary>Squared length.</summary>
    public float SqrMagnitude => X * X + Y * Y + Z * Z;
    /// <summary>Length.</summary>
    public float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);
    /// <summary>This vector scaled to length 1, or zero when its length is 0.00001 or less.</summary>
    public Vec3 Normalized
    {
        get
        {
            float m = Magnitude;
            return m > Mathf.NormalizeEpsilon ? new Vec3(X / m, Y / m, Z / m) : Zero;
        }
    }
    /// <summary>Whether every component is a finite number.</summary>
    public bool IsFinite => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z);

    /// <summary>Dot product.</summary>
    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    /// <summary>Cross product in the left-handed space: Cross(right, up) is forward.</summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    /// <summary>Distance between two points.</summary>
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Magnitude;
    /// <summary>Linear interpolation, <paramref name="t"/> clamped to 0…1.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>Linear interpolation or extrapolation; <paramref name="t"/> is not clamped.</summary>
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    /// <summary>Component-wise product.</summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    /// <summary>Component-wise minimum.</summary>
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    /// <summary>Component-wise maximum.</summary>
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));
    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDistance"/>.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistance)
    {
        Vec3 d = target - current;
        float m = d.Magnitude;
        return m <= maxDistance || m == 0f ? target : current + d / m * maxDistance;
    }
    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        float d = MathF.Sqrt(a.SqrMagnitude * b.SqrMagnitude);
        return d < 1e-15f ? 0f : MathF.Acos(Mathf.Clamp(Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Sum.</summary>
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    /// <summary>Difference.</summary>
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    /// <summary>Opposite vector.</summary>
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    /// <summary>Scaled vector.</summary>
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>Scaled vector.</summary>
    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>Vector divided by a number.</summary>
    public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);
    /// <summary>Approximate equality: squared distance below 1e−10.</summary>
    public static bool operator ==(Vec3 a, Vec3 b) => (a - b).SqrMagnitude < 1e-10f;
    /// <summary>Whether the vectors differ by a squared distance of 1e−10 or more.</summary>
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    /// <inheritdoc/>
    public bool Equals(Vec3 other) => this == other;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Vec3 v && this == v;
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(X, Y, Z);
    /// <inheritdoc/>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.#####}, {Y:0.#####}, {Z:0.#####})");
    /// <summary>Splits into x, y and z.</summary>
    public void Deconstruct(out float x, out float y, out float z) { x = X; y = Y; z = Z; }
}
