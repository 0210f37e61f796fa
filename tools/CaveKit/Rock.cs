using System.Numerics;
using static Gloam.Tools.CaveKit.Canvas;

namespace Gloam.Tools.CaveKit;

/// <summary>How a tile meets the open cave: rock all round, a ledge with open air above, or a ceiling with air below.</summary>
internal enum TileShape { Wall, Ledge, Ceiling }

/// <summary>Mineral seams through the rock: none, pale quartz or oxidised copper.</summary>
internal enum Vein { None, Quartz, Copper }

/// <summary>One tile of the rock atlas: what it shows, drawn from its own seed.</summary>
internal sealed record RockTile(
    string Name, int Seed, TileShape Shape = TileShape.Wall, int Across = 2, int Down = 2, float Warm = 0.3f, float Cracks = 0f,
    float Moss = 0f, Vein Vein = Vein.None, int Strata = 0, float Drips = 0f, float Dome = 0.05f);

/// <summary>The cave's rock: the 4×4 wall and ledge atlas and the tileable back wall, each with height and normals.</summary>
internal static class Rock
{
    public const int TileSize = 128;
    public const int Columns = 4;

    /// <summary>Pixels of rise from black to white in the tiles' height: deep enough that stones and cracks catch a lamp.</summary>
    public const float TileRelief = 14f;

    /// <summary>The back wall's features are four times the tiles' size, its relief less than four times as deep: it reads softer.</summary>
    public const float BackwallRelief = 44f;

    public static readonly RockTile[] Tiles =
    [
        new("grey stone", 101, Warm: 0.15f),
        new("blue-grey stone", 202, Across: 3, Down: 3, Warm: 0.05f),
        new("brown stone", 303, Warm: 0.85f),
        new("slate", 404, Down: 5, Warm: 0.2f),
        new("layered stone", 505, Across: 3, Down: 4, Warm: 0.45f, Strata: 3),
        new("cracked stone", 606, Warm: 0.25f, Cracks: 1f),
        new("split stone", 707, Warm: 0.5f, Cracks: 1.25f),
        new("mossy stone", 808, Down: 3, Warm: 0.2f, Moss: 1f),
        new("damp mossy stone", 909, Across: 3, Down: 3, Warm: 0.1f, Moss: 1.6f, Cracks: 0.5f),
        new("quartz-veined stone", 1010, Warm: 0.3f, Vein: Vein.Quartz),
        new("copper-veined stone", 1111, Warm: 0.6f, Vein: Vein.Copper),
        new("boulders", 1212, Warm: 0.35f, Cracks: 0.4f, Dome: 0.5f),
        new("ledge", 1313, TileShape.Ledge, Across: 3, Warm: 0.4f),
        new("mossy ledge", 1414, TileShape.Ledge, Across: 3, Warm: 0.3f, Moss: 1.2f),
        new("ceiling with drips", 1515, TileShape.Ceiling, Warm: 0.2f, Drips: 1f),
        new("broken ceiling", 1616, TileShape.Ceiling, Across: 3, Warm: 0.45f, Cracks: 0.6f),
    ];

    /// <summary>
    /// Every tile fades into this shared rock within <see cref="Margin"/> of each edge it shares with other rock, so any
    /// two tiles laid side by side (or a ledge on a wall) meet without a seam, and each still tiles with itself.
    /// </summary>
    private static readonly RockTile Joining = new("joining rock", 4242, Warm: 0.3f);

    private const float Margin = 0.12f;

    private static readonly Vector3 Grey = new(0.44f, 0.45f, 0.47f);
    private static readonly Vector3 BlueGrey = new(0.37f, 0.42f, 0.49f);
    private static readonly Vector3 Slate = new(0.34f, 0.36f, 0.41f);
    private static readonly Vector3 Brown = new(0.49f, 0.41f, 0.33f);
    private static readonly Vector3 Crevice = new(0.16f, 0.17f, 0.2f);
    private static readonly Vector3 Lip = new(0.54f, 0.52f, 0.48f);
    private static readonly Vector3 MossDark = new(0.24f, 0.33f, 0.17f);
    private static readonly Vector3 MossLight = new(0.42f, 0.5f, 0.26f);
    private static readonly Vector3 Quartz = new(0.82f, 0.8f, 0.74f);
    private static readonly Vector3 Copper = new(0.27f, 0.6f, 0.56f);
    private static readonly Vector3 Calcite = new(0.66f, 0.64f, 0.6f);

    /// <summary>The atlas: albedo, height (grey) and normals, tiles in reading order.</summary>
    public static (byte[] Albedo, byte[] Height, byte[] Normal) Atlas()
    {
        int size = TileSize * Columns;
        var albedo = new Vector4[size * size];
        var height = new Vector4[size * size];
        var normal = new Vector4[size * size];
        for (int t = 0; t < Tiles.Length; t++)
        {
            var (a, h, n) = DrawTile(Tiles[t]);
            int ox = t % Columns * TileSize, oy = t / Columns * TileSize;
            for (int y = 0; y < TileSize; y++)
                for (int x = 0; x < TileSize; x++)
                {
                    int i = y * TileSize + x, o = (oy + y) * size + ox + x;
                    albedo[o] = a[i];
                    height[o] = new Vector4(new Vector3(h[i]), 1f);
                    normal[o] = Encode(n[i]);
                }
        }
        return (Png(size, size, albedo), Png(size, size, height), Png(size, size, normal));
    }

    /// <summary>Where a tile's rock ends: its outline's depth into the tile, 0 on the outline, negative in open air (in tile units).</summary>
    private static float Inside(RockTile tile, float u, float v)
    {
        switch (tile.Shape)
        {
            case TileShape.Ledge:
                return v - Blend(Surface(Joining, u), Surface(tile, u), Across(u));
            case TileShape.Ceiling:
                return Underside(tile, u) + Drip(tile, u, out _) * Across(u) - v;
            default:
                return 1f;
        }
    }

    /// <summary>How much of a tile's own rock shows at <paramref name="u"/>: none at its left and right edges, all of it past the margin.</summary>
    private static float Across(float u) => Smooth(0f, Margin, MathF.Min(u, 1f - u));

    /// <summary>
    /// How much of a tile's own relief shows: none on the edges it shares with other rock (left and right; top and
    /// bottom for a wall, the bottom of a ledge, the top of a ceiling), all of it inside. The change is gradual and
    /// where it starts wanders, so the joining rock reads as part of the stone rather than as a frame.
    /// </summary>
    private static float Own(TileShape shape, float u, float v)
    {
        float start = 0.05f * (Noise.Fbm(u, v, 4, 2, 4343) * 0.5f + 0.5f);
        float x = MathF.Min(u, 1f - u);
        float y = shape switch { TileShape.Ledge => 1f - v, TileShape.Ceiling => v, _ => MathF.Min(v, 1f - v) };
        return Smooth(start, start + Margin, MathF.Min(x, y));
    }

    private static float Blend(float joining, float own, float weight) => joining + (own - joining) * weight;

    /// <summary>A ledge's top line, in tile units down from the tile's top.</summary>
    private static float Surface(RockTile tile, float u) => 0.1f + 0.035f * Noise.Line(u, 3, 3, tile.Seed + 40);

    /// <summary>A ceiling's underside before its drips: higher where stalactites hang, so they have room to.</summary>
    private static float Underside(RockTile tile, float u)
    {
        float own = (tile.Drips > 0f ? 0.64f : 0.76f) + 0.04f * Noise.Line(u, 2, 3, tile.Seed + 41) + (tile.Drips > 0f ? 0f : 0.1f * Jag(u, tile.Seed));
        return Blend(0.72f + 0.04f * Noise.Line(u, 2, 3, Joining.Seed + 41), own, Across(u));
    }

    /// <summary>A broken underside: steps from a coarse staircase of hashed heights, softened a little.</summary>
    private static float Jag(float u, int seed)
    {
        const int Steps = 7;
        float x = u * Steps;
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float a = Noise.Unit(i % Steps, 0, seed + 42), b = Noise.Unit((i + 1) % Steps, 0, seed + 42);
        return a + (b - a) * Smooth(0.55f, 1f, f) - 0.5f;
    }

    /// <summary>
    /// Stalactites hanging from a ceiling: a few tapering drips at hashed places along the tile. <paramref name="stain"/>
    /// says how near the middle of a drip the column is (0 off every drip), for the pale streak the water leaves.
    /// </summary>
    private static float Drip(RockTile tile, float u, out float stain)
    {
        stain = 0f;
        if (tile.Drips <= 0f) return 0f;
        const int Slots = 5;
        float best = 0f;
        for (int s = 0; s < Slots; s++)
        {
            if (Noise.Unit(s, 1, tile.Seed + 43) > 0.75f) continue;
            float centre = (s + 0.25f + 0.5f * Noise.Unit(s, 2, tile.Seed + 43)) / Slots;
            float width = 0.035f + 0.035f * Noise.Unit(s, 3, tile.Seed + 43);
            float length = 0.1f + 0.2f * Noise.Unit(s, 4, tile.Seed + 43);
            float d = MathF.Abs(u - centre);
            d = MathF.Min(d, 1f - d);
            float t = 1f - d / width;
            if (t <= 0f) continue;
            // A slight bulge near the root, then a long taper to the point.
            float profile = MathF.Pow(t, 1.6f) * (1f + 0.25f * (1f - t));
            best = MathF.Max(best, length * MathF.Min(profile, 1f) * tile.Drips);
            stain = MathF.Max(stain, t);
        }
        return best;
    }

    /// <summary>
    /// The rock's relief before moss: low rolling masses, broken into chiselled facets (each cell a tilted plane, so
    /// neighbours meet in ridges and steps), some of whose borders open into joints; then cracks, seams and grain.
    /// </summary>
    private static float Relief(RockTile tile, float u, float v, out float joint, out float crack, out float vein, out uint stone)
    {
        int s = tile.Seed;
        float wx = 0.08f * Noise.Fbm(u, v, 2, 3, s + 11), wy = 0.08f * Noise.Fbm(u, v, 2, 3, s + 12);
        float mass = 0.6f + 0.15f * Noise.Fbm(u, v, 2, 3, s + 3);

        // Not every border is a joint: some stones are one mass with a crease, some are parted by a deep gap,
        // rounded over at widths of their own.
        var big = Noise.Voronoi(u + wx, v + wy, tile.Across, tile.Down, s + 1, 0.85f, (j, d) =>
        {
            float open = Noise.Pick(j, 6);
            float depth = open < 0.4f ? 0f : open < 0.75f ? 0.2f : 0.42f;
            float width = 0.1f + 0.18f * Noise.Pick(j, 7);
            return depth * (1f - Round(d / width));
        });
        stone = big.Id;
        float angle = Noise.Pick(big.Id, 1) * MathF.Tau;
        float facet = Vector2.Dot(big.Offset, new Vector2(MathF.Cos(angle), MathF.Sin(angle))) * (0.18f + 0.18f * Noise.Pick(big.Id, 5));
        facet += 0.1f * (Noise.Pick(big.Id, 2) - 0.5f) - tile.Dome * big.Offset.LengthSquared();
        joint = Smooth(0.1f, 0.42f, big.Dip);
        float h = mass + facet - big.Dip;

        // Chips: shallow planes across each stone that catch the light at slightly different angles.
        var chip = Noise.Voronoi(u + wx * 1.5f, v + wy * 1.5f, tile.Across * 3, tile.Down * 3, s + 4);
        float chipAngle = Noise.Pick(chip.Id, 1) * MathF.Tau;
        h += Vector2.Dot(chip.Offset, new Vector2(MathF.Cos(chipAngle), MathF.Sin(chipAngle))) * 0.035f;
        // Weathering: sharp ridged lumps at the middle scale make the face rough rather than a smooth slab.
        h += 0.07f * (0.5f - MathF.Abs(Noise.Fbm(u, v, 6, 3, s + 24)));

        if (tile.Strata > 0)
        {
            float layer = MathF.Sin(MathF.Tau * (v * tile.Strata + 0.3f * Noise.Fbm(u, v, 2, 2, s + 14)));
            h += 0.05f * Smooth(-0.2f, 0.9f, layer) - 0.04f * (1f - Smooth(-0.98f, -0.85f, layer));
        }

        crack = 0f;
        if (tile.Cracks > 0f)
        {
            // Cracks follow a finer cell pattern's borders, so they run straight-ish and branch at angles, like split stone.
            float jx = 0.035f * Noise.Fbm(u, v, 6, 3, s + 17), jy = 0.035f * Noise.Fbm(u, v, 6, 3, s + 18);
            var split = Noise.Voronoi(u + wx + jx, v + wy + jy, 5, 5, s + 7, 1f);
            float chosen = Noise.Pick(split.Joint, 3) < 0.35f * tile.Cracks ? 1f : 0f;
            float reach = Smooth(0.5f - 0.25f * tile.Cracks, 0.8f - 0.25f * tile.Cracks, Noise.Fbm(u, v, 3, 2, s + 8) * 0.5f + 0.5f);
            float line = 0.018f + 0.012f * tile.Cracks * (Noise.Fbm(u, v, 4, 2, s + 19) * 0.5f + 0.5f);
            crack = chosen * reach * (1f - Smooth(line * 0.4f, line, split.Border));
            h -= 0.25f * crack;
        }

        vein = 0f;
        if (tile.Vein != Vein.None)
        {
            // Seams cross the stone in a slanting band that wanders; short offshoots branch from it.
            float band = MathF.Sin(MathF.PI * (u + v + 0.3f * Noise.Fbm(u, v, 2, 3, s + 9)));
            float branch = MathF.Abs(Noise.Fbm(u, v, 3, 2, s + 10));
            float near = 1f - Smooth(0.15f, 0.5f, MathF.Abs(band));
            float thick = 0.03f + 0.03f * (Noise.Fbm(u, v, 4, 2, s + 25) * 0.5f + 0.5f);
            vein = MathF.Max(1f - Smooth(thick * 0.6f, thick, MathF.Abs(band)), 0.85f * near * (1f - Smooth(0.012f, 0.03f, branch)));
            h += 0.04f * vein;
        }

        h += 0.03f * Noise.Fbm(u, v, 16, 3, s + 5) + 0.01f * Noise.Fbm(u, v, 64, 1, s + 6);
        return h;
    }

    /// <summary>A quarter-circle bevel: 0 at the border, rising steeply and levelling off by 1.</summary>
    private static float Round(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return MathF.Sqrt(1f - (1f - t) * (1f - t));
    }

    private static (Vector4[] Albedo, float[] Height, Vector3[] Normal) DrawTile(RockTile tile)
    {
        const int N = TileSize;
        bool wrapY = tile.Shape == TileShape.Wall;
        var joint = new float[N * N];
        var crack = new float[N * N];
        var vein = new float[N * N];
        var inside = new float[N * N];
        var stone = new uint[N * N];
        var lip = new float[N * N];
        var own = new float[N * N];
        var shared = new uint[N * N];
        var height = Field(N, N, (u, v) =>
        {
            int i = (int)(v * N) * N + (int)(u * N);
            float w = Own(tile.Shape, u, v);
            float hj = Relief(Joining, u, v, out float jj, out _, out _, out shared[i]);
            float ht = Relief(tile, u, v, out float jt, out float ct, out float vt, out stone[i]);
            float h = Blend(hj, ht, w);
            own[i] = w;
            joint[i] = Blend(jj, jt, w);
            crack[i] = ct * w;
            vein[i] = vt * w;
            float d = Inside(tile, u, v);
            inside[i] = d;
            if (tile.Shape == TileShape.Ledge)
            {
                // A worn cap along the top: flatter and higher than the rock below, parted from it by a joint.
                float wx = Across(u);
                float depth = 0.15f + 0.035f * Blend(Noise.Line(u, 4, 2, Joining.Seed + 44), Noise.Line(u, 4, 2, tile.Seed + 44), wx);
                float cap = 1f - Smooth(depth - 0.015f, depth + 0.01f, d);
                lip[i] = cap;
                float capHeight = 0.8f + 0.05f * Blend(Noise.Fbm(u, v, 8, 3, Joining.Seed + 45), Noise.Fbm(u, v, 8, 3, tile.Seed + 45), wx);
                h += (capHeight - h) * cap;
                h -= 0.3f * (1f - Smooth(0f, 0.018f, MathF.Abs(d - depth)));
            }
            if (tile.Shape != TileShape.Wall)
            {
                // The rock rounds off into the open cave, so its outline faces the air.
                float r = Math.Clamp(d / 0.1f, 0f, 1f);
                h *= MathF.Sqrt(1f - (1f - r) * (1f - r));
            }
            return Math.Clamp(h, 0f, 1f);
        });

        var first = Normals(height, N, N, TileRelief, wrapY);
        var moss = new float[N * N];
        if (tile.Moss > 0f)
        {
            // Moss settles where the rock faces up and on the stones' upper sides, in patches; it thickens the surface.
            for (int i = 0; i < moss.Length; i++)
            {
                float u = (i % N + 0.5f) / N, v = (i / N + 0.5f) / N;
                float patch = Smooth(0.45f - 0.2f * tile.Moss, 0.7f - 0.2f * tile.Moss, Noise.Fbm(u, v, 3, 4, tile.Seed + 30) * 0.5f + 0.5f);
                float facing = Smooth(-0.15f, 0.35f, first[i].Y);
                float tuft = Noise.Fbm(u, v, 16, 3, tile.Seed + 31);
                moss[i] = Math.Clamp(patch * facing * (0.8f + 0.6f * tuft), 0f, 1f) * Smooth(0f, 0.02f, inside[i]) * Smooth(0f, 0.6f, own[i]);
                height[i] = Math.Clamp(height[i] + 0.06f * moss[i] * (0.6f + 0.4f * tuft), 0f, 1f);
            }
        }

        var normal = Normals(height, N, N, TileRelief, wrapY);
        var near = Blur(height, N, N, 2, wrapY);
        var wide = Blur(height, N, N, 8, wrapY);
        var albedo = new Vector4[N * N];
        for (int i = 0; i < albedo.Length; i++)
        {
            float u = (i % N + 0.5f) / N, v = (i / N + 0.5f) / N;
            var c = Vector3.Lerp(StoneColour(Joining, u, v, shared[i]), StoneColour(tile, u, v, stone[i]), own[i]);
            c = Vector3.Lerp(c, Crevice, 0.5f * joint[i] * joint[i]);
            float cavity = near[i] - height[i], hollow = wide[i] - height[i];
            // Cavities darken and ridges catch a little wear; the light does the rest, so this stays mild.
            c *= Math.Clamp(1f - 3.5f * cavity - 1.2f * hollow, 0.45f, 1.1f);
            c += new Vector3(0.9f, 0.9f, 0.85f) * Math.Clamp(-cavity * 2.5f, 0f, 0.06f);
            c *= 1f - 0.7f * crack[i];
            var seam = tile.Vein == Vein.Quartz ? Quartz : Copper;
            c = Vector3.Lerp(c, seam * (0.88f + 0.15f * Noise.Fbm(u, v, 24, 2, tile.Seed + 50)), vein[i]);
            if (lip[i] > 0f)
            {
                // The cap is the same rock worn paler by whatever walks on it, lightest along the very top.
                float grit = Noise.Fbm(u, v, 24, 2, Joining.Seed + 51);
                var worn = Vector3.Lerp(c, Lip, 0.55f) * (0.94f + 0.1f * grit) * Math.Clamp(1f - 2.5f * cavity, 0.7f, 1.05f);
                worn *= 1.12f - 0.2f * Smooth(0f, 0.12f, inside[i]);
                c = Vector3.Lerp(c, worn, lip[i]);
            }
            if (tile.Shape == TileShape.Ceiling)
            {
                // The underside faces away from most light and stays damp: darker and cooler toward the edge.
                float under = 1f - Smooth(0f, 0.12f, inside[i]);
                c = Vector3.Lerp(c, c * new Vector3(0.7f, 0.75f, 0.85f), under);
                // Drips are pale calcite, and the water that feeds them leaves a paler streak on the rock above.
                float length = Drip(tile, u, out float stain) * Across(u), bottom = Underside(tile, u);
                stain *= Across(u);
                var calcite = Calcite * (0.9f + 0.12f * Noise.Fbm(u, v, 16, 2, tile.Seed + 52));
                if (length > 0f)
                {
                    c = Vector3.Lerp(c, calcite, 0.85f * Smooth(bottom - 0.03f, bottom + 0.01f, v));
                    c = Vector3.Lerp(c, calcite, 0.35f * Smooth(0.2f, 0.8f, stain) * Smooth(bottom - 0.3f, bottom, v));
                }
            }
            float m = moss[i];
            if (m > 0f)
            {
                var green = Vector3.Lerp(MossDark, MossLight, Smooth(-0.3f, 0.5f, Noise.Fbm(u, v, 24, 2, tile.Seed + 32)));
                c = Vector3.Lerp(c, green * Math.Clamp(1f - 2f * cavity, 0.7f, 1.1f), Smooth(0.1f, 0.6f, m));
            }
            float alpha = tile.Shape == TileShape.Wall ? 1f : Math.Clamp(inside[i] * N + 0.5f, 0f, 1f);
            albedo[i] = new Vector4(c, alpha);
        }
        return (albedo, height, normal);
    }

    /// <summary>A stone's own colour: cool greys drifting over the tile, each stone leaning to its own, warm brown stains, grain and flecks.</summary>
    private static Vector3 StoneColour(RockTile tile, float u, float v, uint stone)
    {
        // The rock's hue drifts over the tile rather than jumping from stone to stone; each stone only leans a little its own way.
        float drift = Noise.Fbm(u, v, 2, 3, tile.Seed + 23) * 0.5f + 0.5f;
        var c = drift < 0.5f ? Vector3.Lerp(BlueGrey, Grey, Smooth(0.2f, 0.5f, drift)) : Vector3.Lerp(Grey, Slate, Smooth(0.5f, 0.8f, drift));
        float pick = Noise.Pick(stone, 3);
        var own = pick < tile.Warm * 0.5f ? Brown : pick < 0.45f ? Grey : pick < 0.75f ? BlueGrey : Slate;
        c = Vector3.Lerp(c, own, 0.3f);
        float stain = Smooth(0.55f - 0.45f * tile.Warm, 0.9f - 0.45f * tile.Warm, Noise.Fbm(u, v, 2, 3, tile.Seed + 20) * 0.5f + 0.5f);
        c = Vector3.Lerp(c, Brown, 0.75f * stain);
        c *= 0.93f + 0.12f * Noise.Pick(stone, 4);
        c *= 1f + 0.1f * Noise.Fbm(u, v, 6, 3, tile.Seed + 21);
        float fleck = Noise.Fbm(u, v, 64, 1, tile.Seed + 22);
        c *= 1f + 0.07f * fleck;
        if (fleck > 0.55f) c = Vector3.Lerp(c, new Vector3(0.7f, 0.7f, 0.68f), 0.35f);
        return c;
    }

    /// <summary>
    /// The back wall: broad swells of rock split into stacked slabs, soft bedding planes, water streaks; darker and
    /// smoother than the tiles so it stays behind them, and wrapping both ways.
    /// </summary>
    public static (byte[] Albedo, byte[] Normal) Backwall()
    {
        const int N = 512;
        const int Seed = 7007;
        var joint = new float[N * N];
        var height = Field(N, N, (u, v) =>
        {
            int i = (int)(v * N) * N + (int)(u * N);
            float wx = 0.1f * Noise.Fbm(u, v, 2, 4, Seed + 1), wy = 0.06f * Noise.Fbm(u, v, 2, 4, Seed + 2);
            // Broad rounded swells of rock, a few hundred pixels across.
            float h = 0.5f + 0.18f * Noise.Fbm(u + wx, v + wy, 2, 4, Seed + 3) + 0.04f * Noise.Fbm(u, v, 6, 3, Seed + 4);
            // Stacked slabs: wide cells, most parted from their neighbours by a soft, rounded joint, each leaning its own way.
            var slab = Noise.Voronoi(u + wx, v + wy, 3, 6, Seed + 5, 0.8f, (j, d) =>
            {
                float open = Noise.Pick(j, 6);
                float depth = open < 0.3f ? 0f : open < 0.75f ? 0.14f : 0.24f;
                return depth * (1f - Round(d / (0.2f + 0.15f * Noise.Pick(j, 7))));
            });
            joint[i] = Smooth(0.04f, 0.24f, slab.Dip);
            float angle = Noise.Pick(slab.Id, 1) * MathF.Tau;
            h += Vector2.Dot(slab.Offset, new Vector2(MathF.Cos(angle), MathF.Sin(angle))) * 0.05f - 0.06f * slab.Offset.LengthSquared();
            h -= slab.Dip;
            // Broad chipped planes and a little weathering keep it rock rather than cloth.
            var chip = Noise.Voronoi(u + wx, v + wy, 7, 7, Seed + 14);
            float chipAngle = Noise.Pick(chip.Id, 1) * MathF.Tau;
            h += Vector2.Dot(chip.Offset, new Vector2(MathF.Cos(chipAngle), MathF.Sin(chipAngle))) * 0.03f;
            h += 0.05f * (0.5f - MathF.Abs(Noise.Fbm(u, v, 8, 3, Seed + 15)));
            // Bedding planes: gentle ledges every few dozen pixels that wander and fade in and out.
            float layer = MathF.Sin(MathF.Tau * (v * 7f + 0.45f * Noise.Fbm(u, v, 2, 3, Seed + 6)));
            float bedding = Smooth(-0.1f, 0.6f, Noise.Fbm(u, v, 3, 2, Seed + 7));
            h += bedding * (0.035f * Smooth(-0.3f, 0.9f, layer) - 0.05f * (1f - Smooth(-0.99f, -0.9f, layer)));
            h += 0.015f * Noise.Fbm(u, v, 32, 3, Seed + 8);
            return Math.Clamp(h, 0f, 1f);
        });
        var normal = Normals(height, N, N, BackwallRelief, true);
        var near = Blur(height, N, N, 3, true);
        var wide = Blur(height, N, N, 16, true);
        var pixels = new Vector4[N * N];
        var dark = new Vector3(0.2f, 0.21f, 0.24f);
        var blue = new Vector3(0.19f, 0.21f, 0.255f);
        var brown = new Vector3(0.27f, 0.23f, 0.19f);
        Parallel.For(0, N, y =>
        {
            for (int x = 0; x < N; x++)
            {
                int i = y * N + x;
                float u = (x + 0.5f) / N, v = (y + 0.5f) / N;
                var c = Vector3.Lerp(blue, dark, Smooth(-0.4f, 0.4f, Noise.Fbm(u, v, 2, 3, Seed + 9)));
                c = Vector3.Lerp(c, brown, 0.8f * Smooth(0.1f, 0.5f, Noise.Fbm(u, v, 2, 3, Seed + 10)));
                // Value follows form: crests a shade lighter, hollows darker, with a crisp fine grain over it.
                c *= 0.8f + 0.5f * (height[i] - 0.45f);
                c *= 1f + 0.05f * Noise.Fbm(u, v, 8, 2, Seed + 11) + 0.05f * Noise.Fbm(u, v, 128, 1, Seed + 17);
                // Water running down the wall leaves long dark streaks.
                float streak = Noise.Stretched(u, v, 12, 1, 3, Seed + 12);
                c *= 1f - 0.2f * Smooth(0.05f, 0.5f, streak) * Smooth(-0.1f, 0.4f, Noise.Fbm(u, v, 2, 2, Seed + 13));
                c = Vector3.Lerp(c, c * 0.6f, joint[i]);
                c *= Math.Clamp(1f - 4f * (near[i] - height[i]) - 2.5f * (wide[i] - height[i]), 0.5f, 1.2f);
                pixels[i] = new Vector4(c, 1f);
            }
        });
        var encoded = new Vector4[N * N];
        for (int i = 0; i < encoded.Length; i++) encoded[i] = Encode(normal[i]);
        return (Png(N, N, pixels), Png(N, N, encoded));
    }
}
