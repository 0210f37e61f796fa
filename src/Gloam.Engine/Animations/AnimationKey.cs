using System.Numerics;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Animations;

/// <summary>
/// One key of a curve: a time in seconds, a value and, for <see cref="KeyInterpolation.Hermite"/>, in and out
/// tangents (value change per second). Keys made without tangents get automatic ones from their neighbours.
/// </summary>
public readonly struct AnimationKey
{
    internal readonly Vector4 Value;
    internal readonly Vector4 InTangent;
    internal readonly Vector4 OutTangent;

    private AnimationKey(float time, Vector4 value, Vector4 inTangent, Vector4 outTangent, KeyInterpolation interpolation, bool hasTangents)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        Interpolation = interpolation;
        HasTangents = hasTangents;
    }

    /// <summary>A key of a float curve.</summary>
    public AnimationKey(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Hermite)
        : this(time, new Vector4(value, 0f, 0f, 0f), default, default, interpolation, false) { }

    /// <summary>A Hermite key of a float curve with its tangents.</summary>
    public AnimationKey(float time, float value, float inTangent, float outTangent)
        : this(time, new Vector4(value, 0f, 0f, 0f), new Vector4(inTangent, 0f, 0f, 0f), new Vector4(outTangent, 0f, 0f, 0f), KeyInterpolation.Hermite, true) { }

    /// <summary>A key of a position or scale curve.</summary>
    public AnimationKey(float time, Vec3 value, KeyInterpolation interpolation = KeyInterpolation.Hermite)
        : this(time, new Vector4(value.X, value.Y, value.Z, 0f), default, default, interpolation, false) { }

    /// <summary>A Hermite key of a position or scale curve with its tangents.</summary>
    public AnimationKey(float time, Vec3 value, Vec3 inTangent, Vec3 outTangent)
        : this(time, new Vector4(value.X, value.Y, value.Z, 0f), new Vector4(inTangent.X, inTangent.Y, inTangent.Z, 0f),
            new Vector4(outTangent.X, outTangent.Y, outTangent.Z, 0f), KeyInterpolation.Hermite, true) { }

    /// <summary>A key of a rotation curve.</summary>
    public AnimationKey(float time, Quat value, KeyInterpolation interpolation = KeyInterpolation.Hermite)
        : this(time, new Vector4(value.X, value.Y, value.Z, value.W), default, default, interpolation, false) { }

    /// <summary>A key of a colour curve.</summary>
    public AnimationKey(float time, Rgba value, KeyInterpolation interpolation = KeyInterpolation.Hermite)
        : this(time, new Vector4(value.R, value.G, value.B, value.A), default, default, interpolation, false) { }

    /// <summary>A Hermite key of a colour curve with its tangents.</summary>
    public AnimationKey(float time, Rgba value, Rgba inTangent, Rgba outTangent)
        : this(time, new Vector4(value.R, value.G, value.B, value.A), new Vector4(inTangent.R, inTangent.G, inTangent.B, inTangent.A),
            new Vector4(outTangent.R, outTangent.G, outTangent.B, outTangent.A), KeyInterpolation.Hermite, true) { }

    /// <summary>Time of the key in seconds from the start of the clip.</summary>
    public float Time { get; }
    /// <summary>How the segment from this key to the next is shaped.</summary>
    public KeyInterpolation Interpolation { get; }
    /// <summary>Whether the key gives its own tangents; automatic ones are worked out otherwise.</summary>
    public bool HasTangents { get; }

    internal AnimationKey WithValue(Vector4 value) => new(Time, value, InTangent, OutTangent, Interpolation, HasTangents);
    internal AnimationKey WithTangents(Vector4 inTangent, Vector4 outTangent) => new(Time, Value, inTangent, outTangent, Interpolation, HasTangents);
}
