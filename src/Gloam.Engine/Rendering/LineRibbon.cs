using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Rendering;

/// <summary>One corner of a ribbon triangle: world position, colour and texture coordinate (u along the line, v across).</summary>
public readonly record struct RibbonVertex(Vec3 Position, Rgba Color, float U, float V);

/// <summary>
/// Turns a line renderer into the triangles of its camera-facing ribbon: one quad per segment at its own width,
/// corners filled as the renderer's <see cref="LineRenderer.Join"/> says and open ends shaped by its
/// <see cref="LineRenderer.Cap"/>, so the ribbon keeps its width through sharp turns instead of pinching. Points that
/// repeat the one before (a held pointer) are passed over. The host draws the triangles as they come.
/// </summary>
public static class LineRibbon
{
    /// <summary>Corners of a round join or cap per half turn.</summary>
    public const int RoundSteps = 8;
    private const float Repeat = 1e-6f;

    /// <summary>Appends the triangles of <paramref name="line"/> seen by <paramref name="camera"/> to <paramref name="triangles"/> (three vertices each).</summary>
    public static void Build(LineRenderer line, Camera camera, List<RibbonVertex> triangles)
    {
        Vec3 eye = camera.Transform.Position, forward = camera.Transform.Forward;
        Build(line, camera.Orthographic, eye, forward, triangles);
    }

    /// <summary>As <see cref="Build(LineRenderer, Camera, List{RibbonVertex})"/>, the view given by its eye point and forward direction.</summary>
    public static void Build(LineRenderer line, bool orthographic, Vec3 eye, Vec3 forward, List<RibbonVertex> triangles)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        bool loop = line.Loop;
        int segments = loop ? n : n - 1;
        bool any = false;
        Vec3 prevSide = default, prevDir = default, firstSide = default, firstDir = default;
        Vec3 prevPoint = line.GetWorldPosition(0);
        float prevT = 0f;
        for (int i = 1; i <= segments; i++)
        {
            Vec3 p = line.GetWorldPosition(i % n);
            float t = i / (float)segments;
            Vec3 d = p - prevPoint;
            if (d.SqrMagnitude < Repeat) continue;
            Vec3 dir = d.Normalized;
            Vec3 view = orthographic ? forward : ((prevPoint + p) * 0.5f - eye).Normalized;
            Vec3 side = Vec3.Cross(dir, view).Normalized;
            // A segment seen end on has no width to show.
            if (side.SqrMagnitude < 0.5f) { prevPoint = p; prevT = t; continue; }
            float h0 = line.WidthAt(prevT) * 0.5f, h1 = line.WidthAt(t) * 0.5f;
            Rgba c0 = line.ColorAt(prevT), c1 = line.ColorAt(t);
            if (any) Join(line, prevPoint, prevSide, prevDir, side, dir, h0, c0, prevT, triangles);
            else
            {
                firstSide = side; firstDir = dir;
                if (!loop) Cap(line.Cap, prevPoint, side, -dir, h0, c0, prevT, triangles);
            }
            Quad(prevPoint, p, side, h0, h1, c0, c1, prevT, t, triangles);
            any = true;
            prevSide = side; prevDir = dir; prevPoint = p; prevT = t;
        }
        if (!any) return;
        if (loop) Join(line, prevPoint, prevSide, prevDir, firstSide, firstDir, line.WidthAt(1f) * 0.5f, line.ColorAt(1f), 1f, triangles);
        else Cap(line.Cap, prevPoint, prevSide, prevDir, line.WidthAt(prevT) * 0.5f, line.ColorAt(prevT), prevT, triangles);
    }

    private static void Quad(Vec3 a, Vec3 b, Vec3 side, float ha, float hb, Rgba ca, Rgba cb, float ua, float ub, List<RibbonVertex> tris)
    {
        RibbonVertex al = new(a + side * ha, ca, ua, 1f), ar = new(a - side * ha, ca, ua, 0f);
        RibbonVertex bl = new(b + side * hb, cb, ub, 1f), br = new(b - side * hb, cb, ub, 0f);
        tris.Add(al); tris.Add(ar); tris.Add(br);
        tris.Add(al); tris.Add(br); tris.Add(bl);
    }

    /// <summary>Fills the corner at <paramref name="p"/> on the outside of the turn from the segment before to the one after.</summary>
    private static void Join(LineRenderer line, Vec3 p, Vec3 sideIn, Vec3 dirIn, Vec3 sideOut, Vec3 dirOut, float h, Rgba c, float u, List<RibbonVertex> tris)
    {
        // The outside of the turn is where the next segment's direction points away from: left when turning right.
        float turn = Vec3.Dot(dirOut, sideIn);
        if (MathF.Abs(turn) < 1e-5f && Vec3.Dot(dirIn, dirOut) > 0f) return;
        float outer = turn > 0f ? -1f : 1f;
        Vec3 a = sideIn * outer, b = sideOut * outer;
        var centre = new RibbonVertex(p, c, u, 0.5f);
        var from = new RibbonVertex(p + a * h, c, u, outer > 0f ? 1f : 0f);
        var to = new RibbonVertex(p + b * h, c, u, from.V);
        switch (line.Join)
        {
            case LineJoin.Round:
                Fan(p, a, b, dirIn, h, c, u, from.V, tris);
                return;
            case LineJoin.Miter:
            {
                Vec3 mid = (a + b).Normalized;
                float cos = Vec3.Dot(mid, b);
                if (cos > 1e-4f && 1f / cos <= line.MiterLimit)
                {
                    var tip = new RibbonVertex(p + mid * (h / cos), c, u, from.V);
                    tris.Add(centre); tris.Add(from); tris.Add(tip);
                    tris.Add(centre); tris.Add(tip); tris.Add(to);
                    return;
                }
                goto default;
            }
            default:
                tris.Add(centre); tris.Add(from); tris.Add(to);
                return;
        }
    }

    /// <summary>A fan at <paramref name="p"/> of radius <paramref name="h"/> from direction <paramref name="a"/> to <paramref name="b"/>, the short way round.</summary>
    /// <remarks><paramref name="halfTurn"/> is the way round for a half turn, where a and b alone do not tell.</remarks>
    private static void Fan(Vec3 p, Vec3 a, Vec3 b, Vec3 halfTurn, float h, Rgba c, float u, float v, List<RibbonVertex> tris)
    {
        float angle = MathF.Acos(Math.Clamp(Vec3.Dot(a, b), -1f, 1f));
        int steps = Math.Max(1, (int)MathF.Ceiling(angle / MathF.PI * RoundSteps));
        // The direction square to a that the arc sweeps towards: b's part square to a, or for a half turn the one given.
        Vec3 ortho = b - a * Vec3.Dot(a, b);
        ortho = ortho.SqrMagnitude > 1e-10f ? ortho.Normalized : halfTurn;
        var centre = new RibbonVertex(p, c, u, 0.5f);
        Vec3 previous = a;
        for (int k = 1; k <= steps; k++)
        {
            float t = angle * k / steps;
            Vec3 next = k == steps ? b : a * MathF.Cos(t) + ortho * MathF.Sin(t);
            tris.Add(centre);
            tris.Add(new RibbonVertex(p + previous * h, c, u, v));
            tris.Add(new RibbonVertex(p + next * h, c, u, v));
            previous = next;
        }
    }

    /// <summary>Shapes the open end at <paramref name="p"/>; <paramref name="outward"/> points away from the line.</summary>
    private static void Cap(LineCap cap, Vec3 p, Vec3 side, Vec3 outward, float h, Rgba c, float u, List<RibbonVertex> tris)
    {
        switch (cap)
        {
            case LineCap.Round:
                // Two quarter turns: side to outward, outward to the other side.
                Fan(p, side, outward, outward, h, c, u, 1f, tris);
                Fan(p, outward, -side, -side, h, c, u, 0f, tris);
                break;
            case LineCap.Square:
                Quad(p + outward * h, p, side, h, h, c, c, u, u, tris);
                break;
        }
    }
}
