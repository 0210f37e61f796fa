using System.Globalization;

namespace Gloam.Engine.Mathematics;

/// <summary>
/// Rotation quaternion of four 32-bit floats. Euler angles are in degrees and are applied about z, then x, then y,
/// so <c>Euler(x, y, z) = AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward)</c>.
/// </summary>
public readonly struct Quat : IEquatable<Quat>
{
    /// <summary>Vector part, x.</summary>
    public readonly float X;
    /// <summary>Vector part, y.</summary>
    public readonly float Y;
    /// <summary>Vector part, z.</summary>
    public readonly float Z;
    /// <summary>Scalar part.</summary>
    public readonly float W;

    /// <summary>Makes a quaternion from its components as given (not normalised).</summary>
    public Quat(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    /// <summary>The rotation that turns nothing.</summary>
    public static Quat Identity => new(0f, 0f, 0f, 1f);

    /// <summary>The rotation by Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quat Euler(float x, float y, float z)
    {
        float hx = x * Mathf.Deg2Rad * 0.5f, hy = y * Mathf.Deg2Rad * 0.5f, hz = z * Mathf.Deg2Rad * 0.5f;
        var qx = new Quat(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quat(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quat(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    /// <inheritdoc cref="Euler(float, float, float)"/>
    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (any non-zero length); identity for a zero axis.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        Vec3 n = axis.Normalized;
        if (n.SqrMagnitude == 0f) return Identity;
        float h = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quat(n.X * s, n.Y * s, n.Z * s, MathF.Cos(h));
    }

    /// <summary>
    /// The rotation that turns local +z onto <paramref name="forward"/> and local +y as near as it can to <paramref name="up"/>.
    /// A zero forward gives identity; an up parallel to forward falls back to another hint.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.Normalized;
        if (f.SqrMagnitude == 0f) return Identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.SqrMagnitude < 1e-12f)
        {
            // Up is parallel to forward: any perpendicular hint gives a valid rotation.
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.9f ? Vec3.Up : Vec3.Right, f);
        }
        r = r.Normalized;
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = from.Normalized, b = to.Normalized;
        if (a.SqrMagnitude == 0f || b.SqrMagnitude == 0f) return Identity;
        float d = Vec3.Dot(a, b);
        if (d < -0.999999f)
        {
            // Opposite vectors: half a turn about any perpendicular axis.
            Vec3 axis = Vec3.Cross(Vec3.Right, a);
            if (axis.SqrMagnitude < 1e-12f) axis = Vec3.Cross(Vec3.Up, a);
            return AngleAxis(180f, axis);
        }
        Vec3 c = Vec3.Cross(a, b);
        return new Quat(c.X, c.Y, c.Z, 1f + d).Normalized;
    }

    /// <summary>Look rotation with the world +y axis as up hint.</summary>
    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>Rotation whose matrix columns are the given orthonormal axes.</summary>
    internal static Quat FromBasis(Vec3 right, Vec3 up, Vec3 forward)
    {
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = forward.X, m12 = forward.Y, m22 = forward.Z;
        float trace = m00 + m11 + m22;
        float x, y, z, w;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            w = 0.25f * s; x = (m21 - m12) / s; y = (m02 - m20) / s; z = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            w = (m21 - m12) / s; x = 0.25f * s; y = (m01 + m10) / s; z = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            w = (m02 - m20) / s; x = (m01 + m10) / s; y = 0.25f * s; z = (m12 + m21) / s;
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            w = (m10 - m01) / s; x = (m02 + m20) / s; y = (m12 + m21) / s; z = 0.25f * s;
        }
        return new Quat(x, y, z, w).Normalized;
    }

    /// <summary>Euler angles in degrees (each in 0…360) that <see cref="Euler(float, float, float)"/> turns back into this rotation.</summary>
    public Vec3 EulerAngles
    {
        get
        {
            Quat q = Normalized;
            float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
            float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z, wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
            // Matrix of Ry·Rx·Rz: m12 = −sin x, (m10, m11) = cos x·(sin z, cos z), (m02, m22) = cos x·(sin y, cos y).
            float m12 = 2f * (yz - wx);
            float m10 = 2f * (xy + wz), m11 = 1f - 2f * (xx + zz);
            float sinX = Mathf.Clamp(-m12, -1f, 1f);
            float cosX = MathF.Sqrt(m10 * m10 + m11 * m11);
            // atan2 keeps x exact near ±90°, where asin loses digits.
            float ex = MathF.Atan2(sinX, cosX), ey, ez;
            if (cosX < 1e-4f)
            {
                // Gimbal lock: only y ± z is defined, so z is folded into y.
                float m00 = 1f - 2f * (yy + zz), m20 = 2f * (xz - wy);
                ey = MathF.Atan2(-m20, m00);
                ez = 0f;
            }
            else
            {
                float m02 = 2f * (xz + wy), m22 = 1f - 2f * (xx + yy);
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            return new Vec3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
        }
    }

    private static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f - 1e-4f ? 0f : d;
    }

    /// <summary>Length of the four components; 1 for a rotation.</summary>
    public float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);
    /// <summary>This quaternion scaled to length 1; identity when its length is 0.00001 or less.</summary>
    public Quat Normalized
    {
        get
        {
            float m = Magnitude;
            return m > Mathf.NormalizeEpsilon ? new Quat(X / m, Y / m, Z / m, W / m) : Identity;
        }
    }

    /// <summary>Four-component dot product; ±1 for the same rotation.</summary>
    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>Angle in degrees (0 to 180) of the turn that takes rotation <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float Angle(Quat a, Quat b)
    {
        // From the relative rotation's half angle by atan2, which stays precise for small angles where acos does not.
        Quat d = Inverse(a.Normalized) * b.Normalized;
        float v = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return 2f * MathF.Atan2(v, MathF.Abs(d.W)) * Mathf.Rad2Deg;
    }

    /// <summary>The opposite rotation: <c>Inverse(q) * q</c> is identity.</summary>
    public static Quat Inverse(Quat q)
    {
        float n = X2(q);
        return n == 0f ? Identity : new Quat(-q.X / n, -q.Y / n, -q.Z / n, q.W / n);
    }

    private static float X2(Quat q) => q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;

    /// <summary>Normalised linear interpolation along the shorter arc, <paramref name="t"/> clamped to 0…1.</summary>
    public static Quat Lerp(Quat a, Quat b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Normalised linear interpolation (the same as <see cref="Lerp"/>), named for readers who look for it.</summary>
    public static Quat Nlerp(Quat a, Quat b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Normalised linear interpolation along the shorter arc without clamping <paramref name="t"/>.</summary>
    public static Quat LerpUnclamped(Quat a, Quat b, float t)
    {
        float sign = Dot(a, b) < 0f ? -1f : 1f;
        float s = 1f - t, u = t * sign;
        return new Quat(a.X * s + b.X * u, a.Y * s + b.Y * u, a.Z * s + b.Z * u, a.W * s + b.W * u).Normalized;
    }

    /// <summary>Spherical interpolation along the shorter arc, <paramref name="t"/> clamped to 0…1.</summary>
    public static Quat Slerp(Quat a, Quat b, float t)
    {
        t = Mathf.Clamp01(t);
        float dot = Dot(a, b);
        if (dot < 0f) { b = new Quat(-b.X, -b.Y, -b.Z, -b.W); dot = -dot; }
        if (dot > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(dot);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin, wb = MathF.Sin(t * theta) / sin;
        return new Quat(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb);
    }

    /// <summary>Rotates from <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        return angle == 0f ? to : Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Product: the rotation <paramref name="b"/> followed by <paramref name="a"/>.</summary>
    public static Quat operator *(Quat a, Quat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates a vector.</summary>
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v' = v + 2w(u × v) + 2u × (u × v), with u the vector part.
        float ux = q.X, uy = q.Y, uz = q.Z;
        float tx = 2f * (uy * v.Z - uz * v.Y), ty = 2f * (uz * v.X - ux * v.Z), tz = 2f * (ux * v.Y - uy * v.X);
        return new Vec3(
            v.X + q.W * tx + (uy * tz - uz * ty),
            v.Y + q.W * ty + (uz * tx - ux * tz),
            v.Z + q.W * tz + (ux * ty - uy * tx));
    }

    /// <summary>Equal when both describe the same rotation within float precision.</summary>
    public static bool operator ==(Quat a, Quat b) => MathF.Abs(Dot(a, b)) > 1f - 0.000001f;
    /// <summary>Whether the two differ as rotations.</summary>
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    /// <inheritdoc/>
    public bool Equals(Quat other) => this == other;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Quat q && this == q;
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    /// <inheritdoc/>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.######}, {Y:0.######}, {Z:0.######}, {W:0.######})");
}
