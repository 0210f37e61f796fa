using System.Numerics;
using static Gloam.Tools.CaveKit.Canvas;

namespace Gloam.Tools.CaveKit;

/// <summary>
/// Light cookies: what a light shines through, as its texture sees it (white passes, black blocks). The grey ones keep
/// their grey in RGB with alpha 255; the stained glass is coloured. Each goes dark at its border, so a light's square
/// never shows.
/// </summary>
internal static class Cookies
{
    private const int Size = 256;

    /// <summary>A square window in a dark wall, three upright bars and one across, their shadows soft-edged.</summary>
    public static byte[] WindowBars()
    {
        const float Frame = 0.12f, Bar = 0.028f, Soft = 0.012f;
        return Grey((u, v) =>
        {
            float open = Smooth(Frame - Soft, Frame + Soft, u) * Smooth(Frame - Soft, Frame + Soft, 1f - u)
                       * Smooth(Frame - Soft, Frame + Soft, v) * Smooth(Frame - Soft, Frame + Soft, 1f - v);
            float pane = (1f - 2f * Frame) / 4f;
            float bars = 1f;
            for (int k = 1; k <= 3; k++) bars *= Smooth(Bar * 0.5f - Soft, Bar * 0.5f + Soft, MathF.Abs(u - (Frame + k * pane)));
            bars *= Smooth(Bar * 0.5f - Soft, Bar * 0.5f + Soft, MathF.Abs(v - 0.5f));
            // Old glass is never quite clear: a faint unevenness, and a little less light in the corners.
            float glass = 0.95f + 0.05f * Noise.Fbm(u, v, 4, 3, 601);
            float corner = 1f - 0.12f * new Vector2(u - 0.5f, v - 0.5f).LengthSquared() * 4f;
            return open * bars * glass * corner;
        });
    }

    /// <summary>A flame inside a lantern: a bright core, a faint ring where the chimney glass bends the light, six struts' shadows.</summary>
    public static byte[] Lantern()
    {
        return Grey((u, v) =>
        {
            var d = new Vector2(u - 0.5f, v - 0.5f) * 2f;
            float r = d.Length();
            float angle = MathF.Atan2(d.Y, d.X);
            float light = 0.72f + 0.28f * (1f - Smooth(0f, 0.35f, r));
            light += 0.1f * MathF.Exp(-MathF.Pow((r - 0.46f) / 0.035f, 2f));
            light *= 1f - Smooth(0.7f, 0.97f, r);
            // A strut's shadow is a wedge from the flame; farther out its edge blurs, as the flame is not a point.
            const float Sector = MathF.PI / 3f;
            float off = MathF.Abs(((angle - MathF.PI / 2f) % Sector + Sector * 1.5f) % Sector - Sector * 0.5f);
            float half = 0.05f, soft = 0.02f + 0.06f * r;
            float strut = 1f - Smooth(half - soft, half + soft, off);
            strut *= Smooth(0.1f, 0.2f, r);
            return light * (1f - 0.85f * strut);
        });
    }

    private static readonly Vector3[] Glass =
    [
        new(0.9f, 0.12f, 0.16f), // ruby
        new(0.12f, 0.3f, 0.95f), // cobalt
        new(0.1f, 0.75f, 0.32f), // emerald
        new(1f, 0.72f, 0.12f),   // amber
        new(0.6f, 0.18f, 0.85f), // violet
        new(0.08f, 0.7f, 0.75f), // teal
    ];

    /// <summary>
    /// Stained glass: a rose of petals in the middle, a ring of panes round it, irregular pieces filling the corners, all
    /// held in dark lead came; each pane's glass a little uneven.
    /// </summary>
    public static byte[] Stained()
    {
        const float Lead = 0.011f, Soft = 0.004f;
        return Png(Size, Size, Draw(Size, Size, (u, v) =>
        {
            var d = new Vector2(u - 0.5f, v - 0.5f);
            float r = d.Length();
            float angle = MathF.Atan2(d.Y, d.X) + MathF.PI;
            float edge; // distance to the nearest lead line, in texture units
            int pane;
            if (r < 0.09f)
            {
                edge = 0.09f - r;
                pane = 3;
            }
            else if (r < 0.27f)
            {
                // Eight petals: the lead follows each sector's sides and a curved outer edge.
                const int Petals = 8;
                float sector = MathF.Tau / Petals;
                float a = angle / sector;
                int s = (int)MathF.Floor(a);
                float f = a - s;
                float outer = 0.2f + 0.07f * MathF.Sin(f * MathF.PI);
                float side = MathF.Min(f, 1f - f) * sector * r;
                if (r < outer)
                {
                    edge = MathF.Min(side, MathF.Min(r - 0.09f, outer - r));
                    pane = s % 2 == 0 ? 0 : 4;
                }
                else
                {
                    // Between the petals' tips: one band of gold, the petals' own lead its only edge.
                    edge = MathF.Min(r - outer, 0.27f - r);
                    pane = 3;
                }
            }
            else if (r < 0.42f)
            {
                const int Panes = 12;
                float sector = MathF.Tau / Panes;
                float a = angle / sector + 0.5f;
                int s = (int)MathF.Floor(a);
                float f = a - s;
                edge = MathF.Min(MathF.Min(f, 1f - f) * sector * r, MathF.Min(r - 0.27f, 0.42f - r));
                pane = s % 3 == 0 ? 1 : s % 3 == 1 ? 5 : 2;
            }
            else
            {
                var cell = Noise.Voronoi(u, v, 7, 7, 701, 0.9f);
                edge = MathF.Min(cell.Border / 7f, r - 0.42f);
                pane = (int)(Noise.Pick(cell.Id, 1) * Glass.Length) % Glass.Length;
            }
            // The outer frame: lead round the whole window, then the dark wall beyond.
            float border = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v)) - 0.03f;
            edge = MathF.Min(edge, border);
            float glassAmount = Smooth(Lead - Soft, Lead + Soft, edge);
            var colour = Glass[pane] * (0.85f + 0.15f * Noise.Fbm(u, v, 8, 3, 702 + pane));
            // Light passes more freely through the middle of a pane than near its lead.
            colour *= 0.8f + 0.2f * Smooth(Lead, Lead + 0.05f, edge);
            return new Vector4(colour * glassAmount, 1f);
        }));
    }

    private static byte[] Grey(Func<float, float, float> pass) =>
        Png(Size, Size, Draw(Size, Size, (u, v) => new Vector4(new Vector3(Math.Clamp(pass(u, v), 0f, 1f)), 1f)));
}
