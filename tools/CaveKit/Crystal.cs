using System.Numerics;
using static Gloam.Tools.CaveKit.Canvas;

namespace Gloam.Tools.CaveKit;

/// <summary>
/// The crystal cluster sprite: hexagonal prisms with pointed ends growing from a lump of rock, each facet one flat
/// normal so lights glint off whole faces; and the soft glow drawn over it as an emissive sprite.
/// </summary>
internal static class Crystal
{
    private const int Size = 256;
    private const int Samples = 4;

    /// <summary>One crystal: where it roots, which way it leans, how long and wide, how it is turned about its axis, its tint.</summary>
    private sealed record Prism(Vector2 Root, float Lean, float Length, float Radius, float Turn, Vector3 Tint);

    private static readonly Vector3 Cyan = new(0.45f, 0.92f, 1f);
    private static readonly Vector3 Violet = new(0.7f, 0.5f, 1f);

    // Back to front: the two leaning out behind, the tall one, then the two small ones in front.
    private static readonly Prism[] Prisms =
    [
        new(new Vector2(106f, 216f), -0.5f, 118f, 17f, 0.35f, Vector3.Lerp(Cyan, Violet, 0.85f)),
        new(new Vector2(150f, 216f), 0.55f, 104f, 16f, -0.2f, Vector3.Lerp(Cyan, Violet, 0.55f)),
        new(new Vector2(127f, 220f), -0.06f, 190f, 25f, 0.15f, Cyan),
        new(new Vector2(98f, 224f), -1.0f, 72f, 12f, -0.4f, Vector3.Lerp(Cyan, Violet, 0.25f)),
        new(new Vector2(158f, 224f), 0.95f, 64f, 11f, 0.5f, Vector3.Lerp(Cyan, Violet, 0.7f)),
    ];

    private readonly record struct Hit(Vector3 Colour, Vector3 Normal);

    public static (byte[] Albedo, byte[] Normal) Cluster()
    {
        var albedo = new Vector4[Size * Size];
        var normal = new Vector4[Size * Size];
        Parallel.For(0, Size, y =>
        {
            for (int x = 0; x < Size; x++)
            {
                var colour = Vector3.Zero;
                var n = Vector3.Zero;
                int covered = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples);
                        if (Sample(p) is not Hit hit) continue;
                        colour += hit.Colour;
                        n += hit.Normal;
                        covered++;
                    }
                int i = y * Size + x;
                float alpha = covered / (float)(Samples * Samples);
                albedo[i] = covered > 0 ? new Vector4(colour / covered, alpha) : Vector4.Zero;
                normal[i] = covered > 0 ? Encode(Vector3.Normalize(n), alpha) : Vector4.Zero;
            }
        });
        Bleed(albedo);
        Bleed(normal);
        return (Png(Size, Size, albedo), Png(Size, Size, normal));
    }

    /// <summary>
    /// Carries edge colours out into the transparent pixels (alpha stays 0), so that filtering the sprite never
    /// blends in black at its outline.
    /// </summary>
    private static void Bleed(Vector4[] pixels)
    {
        for (int pass = 0; pass < 6; pass++)
        {
            var next = (Vector4[])pixels.Clone();
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    int i = y * Size + x;
                    if (pixels[i] != Vector4.Zero) continue;
                    var sum = Vector3.Zero;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Size || ny >= Size) continue;
                            var q = pixels[ny * Size + nx];
                            if (q == Vector4.Zero) continue;
                            sum += new Vector3(q.X, q.Y, q.Z);
                            count++;
                        }
                    if (count > 0) next[i] = new Vector4(sum / count, 0f);
                }
            Array.Copy(next, pixels, pixels.Length);
        }
    }

    /// <summary>What covers one point, front first: the rock lump, then the prisms from the nearest back.</summary>
    private static Hit? Sample(Vector2 p)
    {
        if (Rock(p) is Hit rock) return rock;
        for (int k = Prisms.Length - 1; k >= 0; k--)
            if (Facet(Prisms[k], p) is Hit hit) return hit;
        return null;
    }

    /// <summary>How far inside the rock mound a point is (negative outside), in tens of pixels: a rough crown over a flat foot.</summary>
    private static float LumpHeight(Vector2 p)
    {
        float u = p.X / Size, v = p.Y / Size;
        float dx = (p.X - 128f) / 68f;
        float crown = 254f - 36f * MathF.Sqrt(MathF.Max(0f, 1f - dx * dx)) - 6f * Noise.Line(u, 6, 3, 77);
        float foot = 251f + 2f * Noise.Line(u, 8, 2, 78);
        float h = MathF.Min(p.Y - crown, foot - p.Y) / 10f;
        // Chipped planes, so the mound reads as broken rock rather than a smooth pebble.
        var chip = Noise.Voronoi(u, v, 9, 9, 80);
        float angle = Noise.Pick(chip.Id, 1) * MathF.Tau;
        return h + 0.25f * Vector2.Dot(chip.Offset, new Vector2(MathF.Cos(angle), MathF.Sin(angle))) * Smooth(0f, 0.3f, h);
    }

    /// <summary>A lump of dark rock round the crystals' roots, shaded as a low dome with a rough edge.</summary>
    private static Hit? Rock(Vector2 p)
    {
        float h = LumpHeight(p);
        if (h <= 0f) return null;
        const float e = 0.5f;
        float gx = (LumpHeight(p + new Vector2(e, 0f)) - LumpHeight(p - new Vector2(e, 0f))) / (2f * e);
        float gy = (LumpHeight(p + new Vector2(0f, e)) - LumpHeight(p - new Vector2(0f, e))) / (2f * e);
        // The dome's slope, flattening on top; rows run down, so y flips.
        float lift = 12f * MathF.Max(0.2f, 1f - Smooth(0f, 0.6f, h));
        var n = Vector3.Normalize(new Vector3(-gx * lift, gy * lift, 1f));
        float u = p.X / Size, v = p.Y / Size;
        var c = new Vector3(0.3f, 0.31f, 0.35f) * (0.85f + 0.2f * Noise.Fbm(u, v, 12, 3, 79));
        c *= 0.75f + 0.25f * Smooth(0f, 0.4f, h);
        // Upper faces a little paler: dust settles on them.
        c *= 0.9f + 0.25f * Smooth(-0.2f, 0.8f, n.Y);
        return new Hit(c, n);
    }

    /// <summary>
    /// A prism seen side-on: the visible faces of a hexagon turned by <see cref="Prism.Turn"/>, each with its own width and
    /// normal; towards the end the faces converge on the point and tilt along the axis.
    /// </summary>
    private static Hit? Facet(Prism prism, Vector2 p)
    {
        var axis = new Vector2(MathF.Sin(prism.Lean), -MathF.Cos(prism.Lean));
        var across = new Vector2(-axis.Y, axis.X);
        var d = p - prism.Root;
        float along = Vector2.Dot(d, axis), side = Vector2.Dot(d, across);
        float tip = prism.Radius * 1.5f, shoulder = prism.Length - tip;
        if (along < -20f || along > prism.Length) return null;
        // The body tapers a little, then the point: the hexagon scales down to nothing at the apex.
        float scale = (1f - 0.12f * Math.Clamp(along / shoulder, 0f, 1f)) * (along > shoulder ? (prism.Length - along) / tip : 1f);
        if (scale <= 1e-4f) return null;
        float x = side / (prism.Radius * scale);
        // Visible faces of the hexagon: face k has its normal at Turn + k·60° and spans its two vertices' projections.
        for (int k = -2; k <= 2; k++)
        {
            float angle = prism.Turn + k * MathF.PI / 3f;
            if (MathF.Cos(angle) <= 0.02f) continue;
            float left = MathF.Sin(angle - MathF.PI / 6f) / MathF.Cos(MathF.PI / 6f), right = MathF.Sin(angle + MathF.PI / 6f) / MathF.Cos(MathF.PI / 6f);
            if (x < left || x > right) continue;
            bool point = along > shoulder;
            // A point's faces lean towards the apex: their normals take a share along the axis.
            float pitch = point ? 0.62f : 0f;
            var local = new Vector3(MathF.Sin(angle) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(angle) * MathF.Cos(pitch));
            // Local x runs across the prism, y along its axis; the image's y runs down, a normal's y up.
            var n = Vector3.Normalize(new Vector3(across.X * local.X + axis.X * local.Y, -(across.Y * local.X + axis.Y * local.Y), local.Z));
            return new Hit(Shade(prism, k, x, left, right, along, point), n);
        }
        return null;
    }

    /// <summary>
    /// A crystal's own colour: deep at the root and paling to the tip, each face a slightly different value, bright
    /// lines along its edges and a few streaks inside.
    /// </summary>
    private static Vector3 Shade(Prism prism, int face, float x, float left, float right, float along, bool point)
    {
        float t = Math.Clamp(along / prism.Length, 0f, 1f);
        var deep = prism.Tint * new Vector3(0.45f, 0.5f, 0.75f);
        var c = Vector3.Lerp(deep, prism.Tint, Smooth(0f, 0.7f, t));
        c = Vector3.Lerp(c, new Vector3(0.92f, 0.97f, 1f), 0.45f * Smooth(0.55f, 1f, t));
        c *= face switch { 0 => 1.05f, -1 => 0.88f, 1 => 0.93f, _ => 0.8f };
        if (point) c *= 1.1f;
        float width = right - left;
        float edge = MathF.Min(x - left, right - x) / width * prism.Radius * width;
        c = Vector3.Lerp(c, new Vector3(1f), 0.6f * (1f - Smooth(0.4f, 1.6f, edge)));
        float streak = Noise.Fbm(x * 0.5f + 0.5f + face * 0.17f, along / 256f, 6, 2, 90 + face) * 0.5f + 0.5f;
        c = Vector3.Lerp(c, new Vector3(0.95f, 1f, 1f), 0.3f * Smooth(0.62f, 0.75f, streak));
        return Vector3.Min(c, Vector3.One);
    }

    /// <summary>A soft round glow: white throughout, its alpha a bright core over a wide halo that reaches zero at the edge.</summary>
    public static byte[] Glow()
    {
        const int N = 128;
        return Png(N, N, Draw(N, N, (u, v) =>
        {
            float r = MathF.Min(1f, new Vector2(u - 0.5f, v - 0.5f).Length() * 2f * (N / (N - 2f)));
            float core = MathF.Pow(1f - r, 4f);
            float halo = (1f - r * r) * (1f - r * r);
            return new Vector4(1f, 1f, 1f, Math.Clamp(0.55f * core + 0.45f * halo * (1f - r), 0f, 1f));
        }));
    }
}
