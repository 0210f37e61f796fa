using System.Numerics;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Animations;

/// <summary>
/// The keys of one channel of a clip and what they drive: a transform path relative to the animated object ("" for
/// the object itself, "Body/LegFL" for a descendant), a channel and, for material channels, the property name.
/// Values between keys follow each key's <see cref="KeyInterpolation"/>; before the first and after the last key
/// the curve holds the end value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly AnimationKey[] _keys;

    /// <summary>Makes a curve of <paramref name="keys"/>, which must be in strictly rising time order.</summary>
    /// <exception cref="ArgumentException">No keys, or keys out of time order; the message names the curve.</exception>
    public AnimationCurve(string path, AnimationChannel channel, string? property, IReadOnlyList<AnimationKey> keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        Path = path;
        Channel = channel;
        Property = channel switch
        {
            AnimationChannel.MaterialColor => string.IsNullOrEmpty(property) ? "_Color" : property,
            AnimationChannel.MaterialFloat => string.IsNullOrEmpty(property)
                ? throw new ArgumentException($"{Describe(path, channel)} names no material property", nameof(property)) : property,
            _ => null,
        };
        if (keys.Count == 0) throw new ArgumentException($"{Describe(path, channel)} has no keys", nameof(keys));
        _keys = new AnimationKey[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0 && !(keys[i].Time > keys[i - 1].Time))
                throw new ArgumentException($"{Describe(path, channel)}: key {i} at {keys[i].Time} s does not come after key {i - 1} at {keys[i - 1].Time} s", nameof(keys));
            _keys[i] = keys[i];
        }
        if (channel == AnimationChannel.LocalRotation) PrepareRotations();
        FillAutomaticTangents();
    }

    /// <summary>Transform path from the animated object; "" is the object itself.</summary>
    public string Path { get; }
    /// <summary>What the curve drives.</summary>
    public AnimationChannel Channel { get; }
    /// <summary>Material property name of a colour or float channel; null for transform channels.</summary>
    public string? Property { get; }
    /// <summary>The keys, in time order (rotation keys normalised and sign-aligned with their predecessor).</summary>
    public ReadOnlySpan<AnimationKey> Keys => _keys;
    /// <summary>Time of the last key.</summary>
    public float EndTime => _keys[^1].Time;
    /// <summary>Where the curve was read from ("file, line N"), for messages; null for curves built in code.</summary>
    public string? Source { get; init; }

    /// <summary>The value at <paramref name="time"/> seconds as a float (first component).</summary>
    public float EvaluateFloat(float time) => Evaluate(time).X;
    /// <summary>The value at <paramref name="time"/> seconds as a vector.</summary>
    public Vec3 EvaluateVec3(float time) { var v = Evaluate(time); return new Vec3(v.X, v.Y, v.Z); }
    /// <summary>The value at <paramref name="time"/> seconds as a normalised rotation.</summary>
    public Quat EvaluateQuat(float time) { var v = Evaluate(time); return new Quat(v.X, v.Y, v.Z, v.W).Normalized; }
    /// <summary>The value at <paramref name="time"/> seconds as a colour.</summary>
    public Rgba EvaluateColor(float time) { var v = Evaluate(time); return new Rgba(v.X, v.Y, v.Z, v.W); }

    internal Vector4 Evaluate(float time)
    {
        var keys = _keys;
        int last = keys.Length - 1;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[last].Time) return keys[last].Value;
        // The segment [lo, lo + 1] that holds the time: a few steps for the handful of keys clips have.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[lo + 1];
        switch (a.Interpolation)
        {
            case KeyInterpolation.Constant:
                return a.Value;
            case KeyInterpolation.Linear:
                float f = (time - a.Time) / (b.Time - a.Time);
                // A straight turn between two rotation keys is a slerp, at an even angular speed, as model files mean it.
                return Channel == AnimationChannel.LocalRotation ? Slerp(a.Value, b.Value, f) : Vector4.Lerp(a.Value, b.Value, f);
            default:
            {
                float dt = b.Time - a.Time;
                float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
                float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = 3f * s2 - 2f * s3, h11 = s3 - s2;
                return a.Value * h00 + a.OutTangent * (h10 * dt) + b.Value * h01 + b.InTangent * (h11 * dt);
            }
        }
    }

    private static Vector4 Slerp(Vector4 a, Vector4 b, float t)
    {
        float cos = Math.Clamp(Vector4.Dot(a, b), -1f, 1f);
        if (cos > 0.9995f) return Vector4.Lerp(a, b, t);
        float angle = MathF.Acos(cos), sin = MathF.Sin(angle);
        return a * (MathF.Sin((1f - t) * angle) / sin) + b * (MathF.Sin(t * angle) / sin);
    }

    private void PrepareRotations()
    {
        // Components are interpolated one by one, so neighbouring keys must lie on the same half of the sphere.
        for (int i = 0; i < _keys.Length; i++)
        {
            var q = _keys[i].Value;
            float length = q.Length();
            q = length > Mathf.NormalizeEpsilon ? q / length : new Vector4(0f, 0f, 0f, 1f);
            if (i > 0 && Vector4.Dot(_keys[i - 1].Value, q) < 0f) q = -q;
            _keys[i] = _keys[i].WithValue(q);
        }
    }

    private void FillAutomaticTangents()
    {
        // Catmull-Rom slopes inside, flat at the ends: smooth through the keys, easing in and out of the first and last.
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i].HasTangents) continue;
            Vector4 slope = default;
            if (i > 0 && i < _keys.Length - 1)
                slope = (_keys[i + 1].Value - _keys[i - 1].Value) / (_keys[i + 1].Time - _keys[i - 1].Time);
            _keys[i] = _keys[i].WithTangents(slope, slope);
        }
    }

    internal static string Describe(string path, AnimationChannel channel) => $"curve {channel} of '{(path.Length == 0 ? "(self)" : path)}'";

    /// <inheritdoc/>
    public override string ToString() => Describe(Path, Channel);
}
