using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Core;

/// <summary>Deterministic, smooth 2D gradient noise with values about 0 to 1 (0.5 at integer lattice points).</summary>
public static class PerlinNoise
{
    private static readonly byte[] Permutation = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle keeps the noise identical from run to run and machine to machine.
        var p = new byte[512];
        var order = new byte[256];
        for (int i = 0; i < 256; i++) order[i] = (byte)i;
        var rng = new EngineRandom(20260101);
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = order[i & 255];
        return p;
    }

    /// <summary>Noise at (<paramref name="x"/>, <paramref name="y"/>), roughly within 0…1.</summary>
    public static float Sample(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);
        byte[] p = Permutation;
        int aa = p[p[xi] + yi], ab = p[p[xi] + yi + 1], ba = p[p[xi + 1] + yi], bb = p[p[xi + 1] + yi + 1];
        float n = Lerp(v,
            Lerp(u, Grad(aa, dx, dy), Grad(ba, dx - 1f, dy)),
            Lerp(u, Grad(ab, dx, dy - 1f), Grad(bb, dx - 1f, dy - 1f)));
        // With these eight gradients the raw value lies in ±1 but rarely beyond ±0.8: scaling by 0.6 spreads it over
        // nearly all of 0…1 and leaves the clamp to the few extreme peaks.
        return Mathf.Clamp01(0.5f + n * 0.6f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    private static float Lerp(float t, float a, float b) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
