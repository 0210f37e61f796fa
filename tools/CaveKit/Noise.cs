using System.Numerics;

namespace Gloam.Tools.CaveKit;

/// <summary>
/// Seeded noise whose lattice wraps after a whole number of cells, so that a texture drawn from it in tile space
/// (0…1) joins itself at the edges. Integer hashing and a fixed gradient table keep the output the same on every run.
/// </summary>
internal static class Noise
{
    private static readonly Vector2[] Gradients =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.70710678f, 0.70710678f), new(-0.70710678f, 0.70710678f), new(0.70710678f, -0.70710678f), new(-0.70710678f, -0.70710678f),
        new(0.92387953f, 0.38268343f), new(-0.92387953f, 0.38268343f), new(0.92387953f, -0.38268343f), new(-0.92387953f, -0.38268343f),
        new(0.38268343f, 0.92387953f), new(-0.38268343f, 0.92387953f), new(0.38268343f, -0.92387953f), new(-0.38268343f, -0.92387953f),
    ];

    public static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)seed * 0x9E3779B1u + 0x7F4A7C15u;
        h ^= (uint)x * 0x85EBCA77u;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE3Du;
        h ^= h >> 15; h *= 0x2C1B3C6Du;
        h ^= h >> 12; h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>A value in 0…1 for a lattice point.</summary>
    public static float Unit(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    private static int Wrap(int i, int period) => period <= 0 ? i : ((i % period) + period) % period;

    /// <summary>Gradient noise in about −1…1; the lattice repeats every <paramref name="periodX"/> × <paramref name="periodY"/> cells (0 = never).</summary>
    public static float Gradient(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int xa = Wrap(x0, periodX), xb = Wrap(x0 + 1, periodX), ya = Wrap(y0, periodY), yb = Wrap(y0 + 1, periodY);
        float g00 = Dot(xa, ya, seed, fx, fy), g10 = Dot(xb, ya, seed, fx - 1f, fy);
        float g01 = Dot(xa, yb, seed, fx, fy - 1f), g11 = Dot(xb, yb, seed, fx - 1f, fy - 1f);
        float u = Fade(fx), v = Fade(fy);
        return 1.4f * Lerp(Lerp(g00, g10, u), Lerp(g01, g11, u), v);
    }

    private static float Dot(int ix, int iy, int seed, float dx, float dy)
    {
        var g = Gradients[Hash(ix, iy, seed) & 15];
        return g.X * dx + g.Y * dy;
    }

    /// <summary>
    /// Fractal noise in about −1…1 at tile coordinates (0…1 spans one tile): <paramref name="frequency"/> cells across the
    /// tile at the first octave, doubling after, each octave wrapping at the tile's edges.
    /// </summary>
    public static float Fbm(float u, float v, int frequency, int octaves, int seed)
    {
        float sum = 0f, amplitude = 1f, norm = 0f;
        int f = frequency;
        for (int i = 0; i < octaves; i++)
        {
            sum += amplitude * Gradient(u * f, v * f, f, f, seed + i * 1013);
            norm += amplitude;
            amplitude *= 0.5f;
            f *= 2;
        }
        return sum / norm;
    }

    /// <summary>Fractal noise stretched along one axis (more cells across x than down y, or the reverse), still wrapping both ways.</summary>
    public static float Stretched(float u, float v, int cellsX, int cellsY, int octaves, int seed)
    {
        float sum = 0f, amplitude = 1f, norm = 0f;
        int fx = cellsX, fy = cellsY;
        for (int i = 0; i < octaves; i++)
        {
            sum += amplitude * Gradient(u * fx, v * fy, fx, fy, seed + i * 1013);
            norm += amplitude;
            amplitude *= 0.5f;
            fx *= 2; fy *= 2;
        }
        return sum / norm;
    }

    /// <summary>Fractal noise along one tile-wrapping line, for profiles (a ledge's top, a ceiling's drip line).</summary>
    public static float Line(float u, int frequency, int octaves, int seed) => Fbm(u, 0.5f / frequency, frequency, octaves, seed);

    /// <summary>The nearest site of a cell pattern and how far the point lies inside its cell.</summary>
    /// <param name="Border">Distance to the nearest cell border, in cells.</param>
    /// <param name="Offset">The point less its site, in cells.</param>
    /// <param name="Id">A hash of the (wrapped) cell, for per-cell choices.</param>
    /// <param name="Joint">A hash of the pair of cells either side of the nearest border, for per-border choices.</param>
    /// <param name="Dip">The deepest of the caller's dips over the cell's borders (0 without one).</param>
    public readonly record struct Cell(float Border, Vector2 Offset, uint Id, uint Joint, float Dip);

    /// <summary>
    /// Cells from jittered sites, <paramref name="cellsX"/> × <paramref name="cellsY"/> of them per tile, wrapping at the tile's
    /// edges. The border distance is the true distance to the bisector, so cracks drawn from it keep their width.
    /// <paramref name="dip"/>, given a border's hash and the distance to it, says how far that border sinks the surface
    /// here; the deepest over all the cell's borders is kept, so a joint that closes up fades out instead of stopping.
    /// </summary>
    public static Cell Voronoi(float u, float v, int cellsX, int cellsY, int seed, float jitter = 0.85f, Func<uint, float, float>? dip = null)
    {
        float px = u * cellsX, py = v * cellsY;
        int cx = (int)MathF.Floor(px), cy = (int)MathF.Floor(py);
        var p = new Vector2(px - cx, py - cy);
        Vector2 nearest = default, nearestCell = default;
        float best = float.MaxValue;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                var r = new Vector2(i, j) + Site(cx + i, cy + j, cellsX, cellsY, seed, jitter) - p;
                float d = r.LengthSquared();
                if (d < best) { best = d; nearest = r; nearestCell = new Vector2(i, j); }
            }
        float border = float.MaxValue, deepest = 0f;
        Vector2 other = nearestCell;
        uint id = CellId(cx + (int)nearestCell.X, cy + (int)nearestCell.Y, cellsX, cellsY, seed);
        for (int j = -2; j <= 2; j++)
            for (int i = -2; i <= 2; i++)
            {
                var c = nearestCell + new Vector2(i, j);
                var r = c + Site(cx + (int)c.X, cy + (int)c.Y, cellsX, cellsY, seed, jitter) - p;
                var between = r - nearest;
                if (between.LengthSquared() < 1e-6f) continue;
                float d = Vector2.Dot(0.5f * (nearest + r), Vector2.Normalize(between));
                if (d < border) { border = d; other = c; }
                if (dip != null) deepest = MathF.Max(deepest, dip(JointId(id, CellId(cx + (int)c.X, cy + (int)c.Y, cellsX, cellsY, seed), seed), d));
            }
        uint neighbour = CellId(cx + (int)other.X, cy + (int)other.Y, cellsX, cellsY, seed);
        return new Cell(border, -nearest, id, JointId(id, neighbour, seed), deepest);
    }

    // Either side of a border must agree on its hash, whichever side the point is on.
    private static uint JointId(uint a, uint b, int seed) => Hash((int)Math.Min(a, b), (int)Math.Max(a, b), seed);

    private static uint CellId(int cx, int cy, int cellsX, int cellsY, int seed) => Hash(Wrap(cx, cellsX), Wrap(cy, cellsY), seed ^ 0x5bd1e995);

    private static Vector2 Site(int cx, int cy, int cellsX, int cellsY, int seed, float jitter)
    {
        int wx = Wrap(cx, cellsX), wy = Wrap(cy, cellsY);
        return new Vector2(0.5f + jitter * (Unit(wx, wy, seed) - 0.5f), 0.5f + jitter * (Unit(wx, wy, seed + 7919) - 0.5f));
    }

    /// <summary>A value in 0…1 from a cell's id, one stream per <paramref name="salt"/>.</summary>
    public static float Pick(uint id, int salt) => Unit((int)id, salt, 104729);

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
