using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.World;

/// <summary>
/// Textures made from numbers rather than files. Each is generated once per set of parameters and cached for the
/// process, so every material asking for the same one shares it. Colours are straight (not premultiplied).
/// </summary>
public static class ProceduralTextures
{
    private readonly record struct Key(TextureKind Kind, int Size, float Scale, int Seed, Rgba A, Rgba B);

    private static readonly Dictionary<Key, Texture2D> Cache = [];
    private static readonly Lock CacheLock = new();

    /// <summary>
    /// The texture of <paramref name="kind"/>, <paramref name="size"/> texels square. <paramref name="scale"/> is the
    /// noise's cells across or the checker's squares across; <paramref name="seed"/> varies noise and splats.
    /// </summary>
    public static Texture2D Get(TextureKind kind, int size, float scale, int seed, Rgba a, Rgba b)
    {
        if (size < 2 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "a procedural texture is 2 to 4096 texels across");
        if (!(scale > 0f)) throw new ArgumentOutOfRangeException(nameof(scale), scale, "a procedural texture's scale must be above 0");
        var key = new Key(kind, size, scale, seed, a, b);
        lock (CacheLock)
        {
            if (Cache.TryGetValue(key, out var known) && !known.IsDestroyed) return known;
            var made = Make(key);
            Cache[key] = made;
            return made;
        }
    }

    /// <summary>Fractal value noise between <paramref name="a"/> (low) and <paramref name="b"/> (high), <paramref name="cells"/> lattice cells across, tiling seamlessly.</summary>
    public static Texture2D ValueNoise(int size = 256, float cells = 8f, int seed = 1, Rgba? a = null, Rgba? b = null)
        => Get(TextureKind.ValueNoise, size, cells, seed, a ?? Rgba.Black, b ?? Rgba.White);

    /// <summary>A vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static Texture2D Gradient(Rgba bottom, Rgba top, int size = 64) => Get(TextureKind.Gradient, size, 1f, 0, bottom, top);

    /// <summary>A checker board of <paramref name="squares"/> × <paramref name="squares"/> squares.</summary>
    public static Texture2D Checker(int squares = 8, int size = 256, Rgba? a = null, Rgba? b = null)
        => Get(TextureKind.Checker, size, squares, 0, a ?? Rgba.White, b ?? Rgba.Gray);

    /// <summary>A soft round blob of <paramref name="color"/>, opaque at the centre and clear at the rim.</summary>
    public static Texture2D SoftBlob(int size = 128, Rgba? color = null) => Get(TextureKind.SoftBlob, size, 1f, 0, color ?? Rgba.White, Rgba.Clear);

    /// <summary>An irregular splash of <paramref name="color"/> with droplets; <paramref name="seed"/> picks its shape.</summary>
    public static Texture2D Splat(int seed = 1, int size = 256, Rgba? color = null) => Get(TextureKind.Splat, size, 1f, seed, color ?? Rgba.White, Rgba.Clear);

    private static Texture2D Make(in Key k)
    {
        // Shared by every runtime of the process, so owned by none: the cache must not keep the first one's scene alive.
        var t = new Texture2D(k.Size, k.Size) { Name = $"{k.Kind} {k.Size}", OwnerRuntime = null };
        var px = t.Pixels;
        int n = k.Size;
        switch (k.Kind)
        {
            case TextureKind.ValueNoise:
            {
                int period = Math.Max(1, (int)MathF.Round(k.Scale));
                for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    px[y * n + x] = Rgba.Lerp(k.A, k.B, Fractal(x / (float)n * period, y / (float)n * period, period, k.Seed)).ToRgba8();
                break;
            }
            case TextureKind.Gradient:
                for (int y = 0; y < n; y++)
                {
                    var c = Rgba.Lerp(k.A, k.B, y / (float)(n - 1)).ToRgba8();
                    for (int x = 0; x < n; x++) px[y * n + x] = c;
                }
                break;
            case TextureKind.Checker:
            {
                float squares = k.Scale;
                var ca = k.A.ToRgba8();
                var cb = k.B.ToRgba8();
                for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    px[y * n + x] = (((int)((x + 0.5f) / n * squares) + (int)((y + 0.5f) / n * squares)) & 1) == 0 ? ca : cb;
                break;
            }
            case TextureKind.SoftBlob:
                for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float d = Distance(x, y, n);
                    float f = Mathf.Clamp01(1f - d);
                    px[y * n + x] = WithAlpha(k.A, f * f * (3f - 2f * f));
                }
                break;
            case TextureKind.Splat:
                MakeSplat(px, n, k.Seed, k.A);
                break;
        }
        t.Apply();
        return t;
    }

    private static float Distance(int x, int y, int n)
    {
        float half = n * 0.5f;
        float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static Rgba8 WithAlpha(Rgba c, float alpha) => new Rgba(c.R, c.G, c.B, c.A * alpha).ToRgba8();

    private static void MakeSplat(Rgba8[] px, int n, int seed, Rgba color)
    {
        // A blob whose rim wobbles with angular noise, plus a ring of droplets thrown out from it.
        var drops = new (float X, float Y, float R)[9];
        for (int i = 0; i < drops.Length; i++)
        {
            float a = Hash(i, 17, seed) * MathF.Tau, dist = 0.55f + 0.35f * Hash(i, 29, seed);
            drops[i] = (MathF.Cos(a) * dist, MathF.Sin(a) * dist, 0.04f + 0.07f * Hash(i, 41, seed));
        }
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float half = n * 0.5f;
            float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float angle = (MathF.Atan2(dy, dx) / MathF.Tau + 0.5f) * 12f;
            float rim = 0.36f + 0.14f * Fractal(angle, 0.5f, 12, seed);
            float alpha = Mathf.Clamp01((rim - r) * n * 0.08f);
            foreach (var (ex, ey, er) in drops)
            {
                float ddx = dx - ex, ddy = dy - ey;
                alpha = MathF.Max(alpha, Mathf.Clamp01((er - MathF.Sqrt(ddx * ddx + ddy * ddy)) * n * 0.08f));
            }
            px[y * n + x] = WithAlpha(color, alpha);
        }
    }

    /// <summary>Four octaves of value noise at (x, y) in lattice cells, wrapping every <paramref name="period"/> cells; 0…1.</summary>
    private static float Fractal(float x, float y, int period, int seed)
    {
        float sum = 0f, amplitude = 0.5f, total = 0f;
        for (int octave = 0; octave < 4; octave++)
        {
            sum += amplitude * Value(x, y, period, seed + octave * 101);
            total += amplitude;
            x *= 2f; y *= 2f; period *= 2; amplitude *= 0.5f;
        }
        return sum / total;
    }

    private static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int Wrap(int v) => ((v % period) + period) % period;
        int ax = Wrap(x0), bx = Wrap(x0 + 1), ay = Wrap(y0), by = Wrap(y0 + 1);
        float top = Mathf.Lerp(Hash(ax, ay, seed), Hash(bx, ay, seed), fx);
        float bottom = Mathf.Lerp(Hash(ax, by, seed), Hash(bx, by, seed), fx);
        return Mathf.Lerp(top, bottom, fy);
    }

    /// <summary>A repeatable number in 0…1 for a lattice point.</summary>
    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
