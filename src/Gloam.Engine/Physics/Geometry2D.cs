using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Physics;

/// <summary>
/// Exact ray and overlap tests of world-space 2D shapes; boundaries count as inside, except that a ray starting on a
/// shape's outline is blocked by that shape only when it heads into it: a light sitting on an edge lights the side
/// facing away, and one inside a shape stays dark.
/// </summary>
internal static class Geometry2D
{
    private static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    // How near the outline an origin counts as on it, relative to the size of the numbers involved: float rounding of
    // a point placed exactly on an edge (a rotated box's corner, a circle's rim) stays well inside this.
    private const float OnOutline = 1e-5f;

    private static float Scale(Vec2 a) => 1f + MathF.Abs(a.X) + MathF.Abs(a.Y);

    /// <summary>Slab test: whether the ray's stretch from 0 to <paramref name="maxDistance"/> meets the box; ix, iy are 1 / direction (infinite for 0).</summary>
    public static bool RayMeetsBox(Vec2 o, Vec2 d, float ix, float iy, float maxDistance, Vec2 min, Vec2 max)
    {
        float lo = 0f, hi = maxDistance;
        if (d.X == 0f) { if (o.X < min.X || o.X > max.X) return false; }
        else
        {
            float a = (min.X - o.X) * ix, b = (max.X - o.X) * ix;
            if (a > b) (a, b) = (b, a);
            if (a > lo) lo = a;
            if (b < hi) hi = b;
        }
        if (d.Y == 0f) { if (o.Y < min.Y || o.Y > max.Y) return false; }
        else
        {
            float a = (min.Y - o.Y) * iy, b = (max.Y - o.Y) * iy;
            if (a > b) (a, b) = (b, a);
            if (a > lo) lo = a;
            if (b < hi) hi = b;
        }
        return lo <= hi;
    }

    /// <summary>Ray (unit direction) against a circle; an origin inside, or on the rim heading in, hits at distance 0.</summary>
    public static bool RayCircle(Vec2 o, Vec2 d, float maxDistance, Vec2 c, float r, out float t, out Vec2 normal)
    {
        Vec2 m = o - c;
        return RayCircle(o, d, maxDistance, c, r, m, Vec2.Dot(m, m) - r * r, out t, out normal);
    }

    /// <summary>
    /// <see cref="RayCircle(Vec2, Vec2, float, Vec2, float, out float, out Vec2)"/> with o − c and |o − c|² − r² worked
    /// out beforehand (a fan of rays from one origin); the same answers bit for bit.
    /// </summary>
    public static bool RayCircle(Vec2 o, Vec2 d, float maxDistance, Vec2 c, float r, Vec2 m, float cc, out float t, out Vec2 normal)
    {
        float b = Vec2.Dot(m, d);
        t = 0f; normal = default;
        if (MathF.Abs(cc) <= OnOutline * r * r) { normal = -d; return b < 0f; }
        if (cc < 0f) { normal = -d; return true; }
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxDistance) return false;
        Vec2 n = o + d * t - c;
        float len = n.Magnitude;
        normal = len > 0f ? n / len : -d;
        return true;
    }

    /// <summary>
    /// Ray (unit direction) against a closed polygon; an origin inside, or on the outline heading in, hits at
    /// distance 0. A ray leaving the outline may still meet the polygon again further on.
    /// </summary>
    public static bool RayPolygon(Vec2 o, Vec2 d, float maxDistance, ReadOnlySpan<Vec2> pts, out float t, out Vec2 normal)
    {
        t = 0f; normal = default;
        int n = pts.Length;
        if (n == 0) return false;
        float skip = -1f;
        if (n >= 3)
        {
            float eps = OnOutline * Scale(o);
            if (OnPolygonOutline(pts, o, eps))
            {
                // Which side the ray takes is read just past the origin; a probe still on the outline slides along it.
                Vec2 probe = o + d * (eps * 16f);
                if (!OnPolygonOutline(pts, probe, eps) && ContainsPoint(pts, probe)) { normal = -d; return true; }
                skip = eps * 16f;
            }
            else if (ContainsPoint(pts, o)) { normal = -d; return true; }
        }
        float best = maxDistance;
        bool hit = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            Vec2 a = pts[j], e = pts[i] - a;
            float denom = Cross(d, e);
            if (denom == 0f) continue;
            Vec2 w = a - o;
            float ti = Cross(w, e) / denom;
            float s = Cross(w, d) / denom;
            if (ti < 0f || ti <= skip || ti > best || s < 0f || s > 1f) continue;
            best = ti;
            hit = true;
            var nn = new Vec2(e.Y, -e.X);
            if (Vec2.Dot(nn, d) > 0f) nn = -nn;
            normal = nn.Normalized;
        }
        t = best;
        return hit;
    }

    /// <summary>
    /// Ray (unit direction) against a convex polygon by clipping it to each edge's half-plane; an origin inside, or on
    /// the outline heading in, hits at distance 0. A ray leaving the outline or sliding along it is not blocked.
    /// </summary>
    public static bool RayConvex(Vec2 o, Vec2 d, float maxDistance, ReadOnlySpan<Vec2> pts, ReadOnlySpan<Vec2> normals, out float t, out Vec2 normal)
        => RayConvex(d, maxDistance, normals, new EdgeOffsetsFrom(pts, normals, o), OnOutlineTolerance(o), out t, out normal);

    /// <summary>
    /// <see cref="RayConvex(Vec2, Vec2, float, ReadOnlySpan{Vec2}, ReadOnlySpan{Vec2}, out float, out Vec2)"/> from
    /// each edge's n · (p − o) worked out beforehand (a fan of rays from one origin) and the origin's
    /// <see cref="OnOutlineTolerance"/>; the same answers bit for bit.
    /// </summary>
    public static bool RayConvex(Vec2 d, float maxDistance, ReadOnlySpan<Vec2> normals, ReadOnlySpan<float> edgeOffsets, float eps, out float t, out Vec2 normal)
        => RayConvex(d, maxDistance, normals, new EdgeOffsetsGiven(edgeOffsets), eps, out t, out normal);

    /// <summary>How near an edge the origin <paramref name="o"/> counts as on it.</summary>
    public static float OnOutlineTolerance(Vec2 o) => OnOutline * Scale(o);

    private interface IEdgeOffsets
    {
        float this[int edge] { get; }
    }

    private readonly ref struct EdgeOffsetsFrom(ReadOnlySpan<Vec2> pts, ReadOnlySpan<Vec2> normals, Vec2 o) : IEdgeOffsets
    {
        private readonly ReadOnlySpan<Vec2> _pts = pts, _normals = normals;
        public float this[int edge] => Vec2.Dot(_normals[edge], _pts[edge] - o);
    }

    private readonly ref struct EdgeOffsetsGiven(ReadOnlySpan<float> offsets) : IEdgeOffsets
    {
        private readonly ReadOnlySpan<float> _offsets = offsets;
        public float this[int edge] => _offsets[edge];
    }

    private static bool RayConvex<TOffsets>(Vec2 d, float maxDistance, ReadOnlySpan<Vec2> normals, TOffsets offsets, float eps, out float t, out Vec2 normal)
        where TOffsets : IEdgeOffsets, allows ref struct
    {
        float lower = 0f, upper = maxDistance;
        int entered = -1;
        bool onOutline = false, headsIn = true;
        t = 0f; normal = default;
        for (int i = 0; i < normals.Length; i++)
        {
            Vec2 n = normals[i];
            float num = offsets[i];
            float denom = Vec2.Dot(n, d);
            if (MathF.Abs(num) <= eps)
            {
                // On this edge's line: the ray enters the shape only by crossing it inwards.
                onOutline = true;
                if (denom >= 0f) headsIn = false;
            }
            if (denom == 0f)
            {
                if (num < 0f) return false;
                continue;
            }
            float ti = num / denom;
            if (denom < 0f) { if (ti > lower) { lower = ti; entered = i; } }
            else if (ti < upper) upper = ti;
            if (upper < lower) return false;
        }
        // Within every half-plane at the start and on an edge: a convex shape, once left, is never met again.
        if (lower == 0f && onOutline && !headsIn) return false;
        t = lower;
        normal = entered >= 0 ? normals[entered] : -d;
        return true;
    }

    /// <summary>Whether <paramref name="p"/> lies within <paramref name="eps"/> of an edge of the closed polygon.</summary>
    private static bool OnPolygonOutline(ReadOnlySpan<Vec2> pts, Vec2 p, float eps)
    {
        float eps2 = eps * eps;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            Vec2 a = pts[j], e = pts[i] - a, w = p - a;
            float ee = Vec2.Dot(e, e);
            float s = ee > 0f ? Mathf.Clamp(Vec2.Dot(w, e) / ee, 0f, 1f) : 0f;
            if ((w - e * s).SqrMagnitude <= eps2) return true;
        }
        return false;
    }

    /// <summary>Crossing-number test of a point against a closed polygon of any winding.</summary>
    public static bool ContainsPoint(ReadOnlySpan<Vec2> pts, Vec2 p)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            Vec2 a = pts[i], b = pts[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Exact overlap of a collider's world shape, as last brought up to date, with an axis-aligned rectangle.</summary>
    public static bool ColliderOverlapsRect(Collider2D c, Vec2 min, Vec2 max) => c.IsCircle
        ? CircleOverlapsRect(c.WorldCenter, c.WorldRadius, min, max)
        : PolygonOverlapsRect(c.WorldPoints.AsSpan(0, c.WorldPointCount), min, max);

    public static bool CircleOverlapsRect(Vec2 c, float r, Vec2 min, Vec2 max)
    {
        float dx = c.X - Mathf.Clamp(c.X, min.X, max.X), dy = c.Y - Mathf.Clamp(c.Y, min.Y, max.Y);
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>Exact overlap of a closed polygon (convex or not) with an axis-aligned rectangle.</summary>
    public static bool PolygonOverlapsRect(ReadOnlySpan<Vec2> pts, Vec2 min, Vec2 max)
    {
        int n = pts.Length;
        if (n == 0) return false;
        for (int i = 0, j = n - 1; i < n; j = i++)
            if (SegmentTouchesRect(pts[j], pts[i], min, max)) return true;
        // No edge meets the rectangle: either the rectangle lies wholly inside the polygon or they are apart.
        return n >= 3 && ContainsPoint(pts, min);
    }

    /// <summary>Liang–Barsky clip of segment a–b against the rectangle: true when any part of it lies inside.</summary>
    private static bool SegmentTouchesRect(Vec2 a, Vec2 b, Vec2 min, Vec2 max)
    {
        float t0 = 0f, t1 = 1f;
        float dx = b.X - a.X, dy = b.Y - a.Y;
        return Clip(-dx, a.X - min.X, ref t0, ref t1) && Clip(dx, max.X - a.X, ref t0, ref t1)
            && Clip(-dy, a.Y - min.Y, ref t0, ref t1) && Clip(dy, max.Y - a.Y, ref t0, ref t1);
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f) return q >= 0f;
        float r = q / p;
        if (p < 0f) { if (r > t1) return false; if (r > t0) t0 = r; }
        else { if (r < t0) return false; if (r < t1) t1 = r; }
        return true;
    }
}
