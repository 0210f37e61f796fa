using System.Globalization;

namespace Gloam.Engine.Mathematics;

/// <summary>Two 32-bit floats. Equality is approximate: the squared length of the difference is below 1e−10.</summary>
/// <remarks>Because equality is approximate, <see cref="GetHashCode"/> cannot agree with it for near values; do not key hash tables by vectors.</remarks>
public readonly struct Vec2 : IEquatable<Vec2>
{
    /// <summary>X coordinate.</summary>
    public readonly float X;
    /// <summary>Y coordinate.</summary>
    public readonly float Y;

    /// <summary>Makes a vector.</summary>
    public Vec2(float x, float y) { X = x; Y = y; }

    /// <summary>(0, 0).</summary>
    public static Vec2 Zero => default;
    /// <summary>(1, 1).</summary>
    public static Vec2 One => new(1f, 1f);
    /// <summary>(0, 1).</summary>
    public static Vec2 Up => new(0f, 1f);
    /// <summary>(0, −1).</summary>
    public static Vec2 Down => new(0f, -1f);
    /// <summary>(1, 0).</summary>
    public static Vec2 Right => new(1f, 0f);
    /// <summary>(−1, 0).</summary>
    public static Vec2 Left => new(-1f, 0f);

    /// <summary>Squared length.</summary>
    public float SqrMagnitude => X * X + Y * Y;
    /// <summary>Length.</summary>
    public float Magnitude => MathF.Sqrt(X * X + Y * Y);
    /// <summary>This vector scaled to length 1, or zero when its length is 0.00001 or less.</summary>
    public Vec2 Normalized
    {
        get
        {
            float m = Magnitude;
            return m > Mathf.NormalizeEpsilon ? new Vec2(X / m, Y / m) : Zero;
        }
    }

    /// <summary>Dot product.</summary>
    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
    /// <summary>Distance between two points.</summary>
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;
    /// <summary>Linear interpolation, <paramref name="t"/> clamped to 0…1.</summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) { t = Mathf.Clamp01(t); return new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t); }
    /// <summary>Component-wise product.</summary>
    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.X * b.X, a.Y * b.Y);
    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vec2 a, Vec2 b)
    {
        float d = MathF.Sqrt(a.SqrMagnitude * b.SqrMagnitude);
        return d < 1e-15f ? 0f : MathF.Acos(Mathf.Clamp(Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Sum.</summary>
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    /// <summary>Difference.</summary>
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    /// <summary>Opposite vector.</summary>
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    /// <summary>Scaled vector.</summary>
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    /// <summary>Scaled vector.</summary>
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    /// <summary>Vector divided by a number.</summary>
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);
    /// <summary>Approximate equality: squared distance below 1e−10.</summary>
    public static bool operator ==(Vec2 a, Vec2 b) => (a - b).SqrMagnitude < 1e-10f;
    /// <summary>Whether the vectors differ by a squared distance of 1e−10 or more.</summary>
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    /// <summary>The vector on the z = 0 plane.</summary>
    public static implicit operator Vec3(Vec2 v) => new(v.X, v.Y, 0f);
    /// <summary>The x and y of a 3D vector.</summary>
    public static explicit operator Vec2(Vec3 v) => new(v.X, v.Y);

    /// <inheritdoc/>
    public bool Equals(Vec2 other) => this == other;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Vec2 v && this == v;
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(X, Y);
    /// <inheritdoc/>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.#####}, {Y:0.#####})");
    /// <summary>Splits into x and y.</summary>
    public void Deconstruct(out float x, out float y) { x = X; y = Y; }
}
