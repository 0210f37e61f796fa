namespace Gloam.Engine.Mathematics;

/// <summary>Float helpers in the engine's conventions: angles in degrees unless named radians.</summary>
public static class Mathf
{
    /// <summary>π as a float.</summary>
    public const float PI = MathF.PI;
    /// <summary>Multiply degrees by this for radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Multiply radians by this for degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>Length at or below which a vector normalises to zero.</summary>
    public const float NormalizeEpsilon = 0.00001f;

    /// <summary><paramref name="value"/> limited to <paramref name="min"/>…<paramref name="max"/>.</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    /// <summary><paramref name="value"/> limited to <paramref name="min"/>…<paramref name="max"/>.</summary>
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    /// <summary><paramref name="value"/> limited to 0…1.</summary>
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);
    /// <summary>Linear interpolation with <paramref name="t"/> clamped to 0…1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>Linear interpolation or extrapolation; <paramref name="t"/> is not clamped.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>Wraps an angle in degrees into (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }
    /// <summary>Loops <paramref name="t"/> into 0 ≤ result &lt; <paramref name="length"/>.</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>Ping-pongs <paramref name="t"/> between 0 and <paramref name="length"/>.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }
    /// <summary>True when two floats differ by less than a tolerance scaled to their magnitude.</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
