using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Particles;

/// <summary>
/// A number along a particle's life (a size factor, say), from keys at ages 0 to 1 in increasing order, linear between
/// keys and held outside them. No keys is 1. Scene files give <c>[[0, 0.2], [0.5, 1], [1, 0]]</c>.
/// </summary>
public sealed class ParticleCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    /// <summary>A curve through <paramref name="keys"/>; throws when a time is outside 0 to 1 or out of order.</summary>
    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        _times = new float[keys.Length];
        _values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (t, v) = keys[i];
            if (!(t >= 0f && t <= 1f)) throw new ArgumentException($"key {i} is at {t}, outside 0 to 1");
            if (i > 0 && t < _times[i - 1]) throw new ArgumentException($"key {i} at {t} comes before key {i - 1} at {_times[i - 1]}: keys go in increasing time");
            if (!float.IsFinite(v)) throw new ArgumentException($"key {i} has value {v}");
            _times[i] = t;
            _values[i] = v;
        }
    }

    /// <summary>Number of keys the curve was made from.</summary>
    public int KeyCount => _times.Length;
    /// <summary>Key <paramref name="index"/> as given: its age (0 to 1) and value.</summary>
    public (float Time, float Value) Key(int index) => (_times[index], _values[index]);

    internal const int TableSize = 256;
    private float[]? _table;

    /// <summary>The curve at ages i / (TableSize − 1), made once, for sampling many particles a frame.</summary>
    internal float[] Table
    {
        get
        {
            if (_table is not null) return _table;
            var table = new float[TableSize];
            for (int i = 0; i < TableSize; i++) table[i] = Evaluate(i / (float)(TableSize - 1));
            return _table = table;
        }
    }

    /// <summary>The curve at <paramref name="t"/> from <see cref="Table"/>, linear between entries.</summary>
    internal static float Sample(float[] table, float t)
    {
        float x = Mathf.Clamp01(t) * (TableSize - 1);
        int i = (int)x;
        if (i >= TableSize - 1) return table[TableSize - 1];
        return table[i] + (table[i + 1] - table[i]) * (x - i);
    }

    /// <summary>The value at <paramref name="t"/> (0 = born, 1 = dying).</summary>
    public float Evaluate(float t)
    {
        int n = _times.Length;
        if (n == 0) return 1f;
        if (t <= _times[0]) return _values[0];
        for (int i = 1; i < n; i++)
        {
            if (t > _times[i]) continue;
            float span = _times[i] - _times[i - 1];
            return span > 0f ? _values[i - 1] + (_values[i] - _values[i - 1]) * ((t - _times[i - 1]) / span) : _values[i];
        }
        return _values[n - 1];
    }
}
