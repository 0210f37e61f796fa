using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Particles;

/// <summary>
/// Colour along a particle's life, from keys at ages 0 to 1 in increasing order, mixed linearly between keys and
/// held before the first and after the last. No keys is white. Scene files give <c>[[0, '#FFFFFF'], [1, [1, 0, 0, 0]]]</c>.
/// </summary>
public sealed class ParticleGradient
{
    private readonly float[] _times;
    private readonly Rgba[] _colors;

    /// <summary>A gradient through <paramref name="keys"/>; throws when a time is outside 0 to 1 or out of order.</summary>
    public ParticleGradient(params (float Time, Rgba Color)[] keys)
    {
        _times = new float[keys.Length];
        _colors = new Rgba[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (t, c) = keys[i];
            if (!(t >= 0f && t <= 1f)) throw new ArgumentException($"key {i} is at {t}, outside 0 to 1");
            if (i > 0 && t < _times[i - 1]) throw new ArgumentException($"key {i} at {t} comes before key {i - 1} at {_times[i - 1]}: keys go in increasing time");
            _times[i] = t;
            _colors[i] = c;
        }
    }

    /// <summary>Number of keys the gradient was made from.</summary>
    public int KeyCount => _times.Length;
    /// <summary>Key <paramref name="index"/> as given: its age (0 to 1) and colour.</summary>
    public (float Time, Rgba Color) Key(int index) => (_times[index], _colors[index]);

    /// <summary>Entries of <see cref="Table"/>: fine enough that neighbouring entries differ by at most a step of 8-bit colour for any two keys.</summary>
    internal const int TableSize = 256;
    private Rgba8[]? _table;

    /// <summary>The gradient as 8-bit colours at ages i / (TableSize − 1), made once: what particle quads are coloured from.</summary>
    internal Rgba8[] Table
    {
        get
        {
            if (_table is not null) return _table;
            var table = new Rgba8[TableSize];
            for (int i = 0; i < TableSize; i++) table[i] = Evaluate(i / (float)(TableSize - 1)).ToRgba8();
            return _table = table;
        }
    }

    /// <summary>The colour at <paramref name="t"/> (0 = born, 1 = dying).</summary>
    public Rgba Evaluate(float t)
    {
        int n = _times.Length;
        if (n == 0) return Rgba.White;
        if (t <= _times[0]) return _colors[0];
        for (int i = 1; i < n; i++)
        {
            if (t > _times[i]) continue;
            float span = _times[i] - _times[i - 1];
            return span > 0f ? Rgba.Lerp(_colors[i - 1], _colors[i], (t - _times[i - 1]) / span) : _colors[i];
        }
        return _colors[n - 1];
    }
}
