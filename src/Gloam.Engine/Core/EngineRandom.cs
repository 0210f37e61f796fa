using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Core;

/// <summary>The engine's one random generator (xorshift128), seedable for repeatable runs.</summary>
public sealed class EngineRandom
{
    private uint _x, _y, _z, _w;

    /// <summary>Makes a generator started from <paramref name="seed"/>.</summary>
    public EngineRandom(int seed = 0) => Seed(seed);

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Seed(int seed)
    {
        // Spread the seed with a Mersenne-style recurrence so nearby seeds give unrelated sequences.
        _x = (uint)seed;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    /// <summary>Next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        return _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
    }

    /// <summary>Uniform value in the closed range 0…1.</summary>
    public float Value => UnitFromBits(NextUInt());

    /// <summary>Uniform float over the closed range [<paramref name="min"/>, <paramref name="max"/>] (either order).</summary>
    public float Range(float min, float max) => FloatAt(UnitFromBits(NextUInt()), min, max);

    /// <summary>Uniform integer in [<paramref name="min"/>, <paramref name="max"/>): the upper bound is excluded; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => IntAt(NextUInt(), min, max);

    // Dividing by the largest value, not by 2^32, makes both 0 and 1 reachable: the range is closed.
    internal static float UnitFromBits(uint bits) => (float)(bits / (double)uint.MaxValue);

    internal static float FloatAt(float unit, float min, float max)
    {
        float r = min + (max - min) * unit;
        // Rounding may step just past an end; the range is closed on both.
        return min <= max ? Mathf.Clamp(r, min, max) : Mathf.Clamp(r, max, min);
    }

    internal static int IntAt(uint bits, int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(bits % span));
    }

    /// <summary>Uniform point inside the unit circle.</summary>
    public Vec2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(Value);
            return new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    /// <summary>Uniform point on the unit sphere.</summary>
    public Vec3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vec3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }

    /// <summary>Uniform point inside the unit sphere.</summary>
    public Vec3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}
