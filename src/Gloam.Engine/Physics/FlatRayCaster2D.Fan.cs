using System.Numerics;
using System.Runtime.Intrinsics;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Physics;

// Fans: many rays from one origin. A light casts hundreds of rays from the same point, so whatever a shape test
// computes from the origin alone is worked out once per fan, and the shapes no ray of the fan can reach are left out.
public sealed partial class FlatRayCaster2D
{
    /// <summary>What a fan keeps from its origin: the candidate shapes, their slab bounds and their edges' offsets.</summary>
    private sealed class FanState
    {
        public bool Active;
        public Vec2 Origin;
        public float Distance;
        public uint Mask;
        public float Eps;
        public int Count;
        // Candidate k is collider Shape[k]; its slab bounds relative to the origin, padded to whole vectors.
        public int[] Shape = new int[StartColliders];
        public float[] MinX = new float[StartColliders], MinY = new float[StartColliders];
        public float[] MaxX = new float[StartColliders], MaxY = new float[StartColliders];
        // For a convex shape, each edge's signed distance term n · (p − origin); for a circle, origin − centre and
        // |origin − centre|² − r².
        public float[] EdgeOffset = new float[StartPoints];
        public Vec3[] CircleTerms = new Vec3[StartColliders];
    }

    /// <summary>
    /// Readies casts from <paramref name="origin"/> over at most <paramref name="distance"/> world units on
    /// <paramref name="layerMask"/>: until <see cref="EndFan"/> or the next gathering, <see cref="TryRaycast"/> answers
    /// such rays from what the fan worked out once, with the same answers. False, with no fan, when rays of that
    /// reach could leave the gathered region; they then go to the world as before.
    /// </summary>
    public bool BeginFan(Vec2 origin, float distance, LayerBits layerMask)
    {
        var fan = _fan;
        fan.Active = false;
        if (!_gathered || !Physics2DWorld.Finite(origin) || !float.IsFinite(distance) || !(distance >= 0f)) return false;
        // Every ray of the fan ends within the square of half-size the distance about the origin; that square must lie
        // in the region (with the rounding margin casts allow), so no ray of the fan needs the world.
        float m = Margin(_regionMin, _regionMax);
        if (origin.X - distance < _regionMin.X - m || origin.X + distance > _regionMax.X + m
            || origin.Y - distance < _regionMin.Y - m || origin.Y + distance > _regionMax.Y + m) return false;

        int w = Vector<float>.Count;
        int padded = (_count + w - 1) / w * w;
        if (fan.MinX.Length < padded)
        {
            int size = Math.Max(padded, fan.MinX.Length * 2);
            fan.Shape = new int[size]; fan.CircleTerms = new Vec3[size];
            fan.MinX = new float[size]; fan.MinY = new float[size]; fan.MaxX = new float[size]; fan.MaxY = new float[size];
        }
        if (fan.EdgeOffset.Length < _points.Length) fan.EdgeOffset = new float[_points.Length];

        float originScale = MathF.Abs(origin.X) + MathF.Abs(origin.Y);
        // A box farther than this from the origin meets no ray of the fan; the slack keeps the cut well on the safe side.
        float reach = distance * (1f + 1e-4f);
        uint mask = layerMask.Value;
        int k = 0;
        for (int i = 0; i < _count; i++)
        {
            if ((_layer[i] & mask) == 0) continue;
            // The same grown box, computed as the per-ray slab test computes it, so the fan passes what it would pass.
            float margin = (1f + MathF.Abs(_minX[i]) + MathF.Abs(_minY[i]) + MathF.Abs(_maxX[i]) + MathF.Abs(_maxY[i]) + originScale) * 1e-5f;
            float x0 = _minX[i] - margin - origin.X, x1 = _maxX[i] + margin - origin.X;
            float y0 = _minY[i] - margin - origin.Y, y1 = _maxY[i] + margin - origin.Y;
            float dx = MathF.Max(MathF.Max(x0, -x1), 0f), dy = MathF.Max(MathF.Max(y0, -y1), 0f);
            if (dx * dx + dy * dy > reach * reach) continue;
            fan.Shape[k] = i;
            fan.MinX[k] = x0; fan.MaxX[k] = x1; fan.MinY[k] = y0; fan.MaxY[k] = y1;
            if (_kind[i] == Circle)
            {
                var c = _circle[i];
                Vec2 rel = origin - new Vec2(c.X, c.Y);
                fan.CircleTerms[k] = new Vec3(rel.X, rel.Y, Vec2.Dot(rel, rel) - c.Z * c.Z);
            }
            else if (_kind[i] == Convex)
            {
                int first = _first[i], end = first + _pointCount[i];
                for (int p = first; p < end; p++) fan.EdgeOffset[p] = Vec2.Dot(_normals[p], _points[p] - origin);
            }
            k++;
        }
        for (int i = k; i < padded; i++)
        {
            // Empty boxes behind the origin: no ray passes them.
            fan.MinX[i] = fan.MinY[i] = float.PositiveInfinity;
            fan.MaxX[i] = fan.MaxY[i] = float.NegativeInfinity;
        }
        fan.Count = k;
        fan.Origin = origin;
        fan.Distance = distance;
        fan.Mask = mask;
        fan.Eps = Geometry2D.OnOutlineTolerance(origin);
        fan.Active = true;
        return true;
    }

    /// <summary>Ends the fan <see cref="BeginFan"/> readied; rays are cast one by one again.</summary>
    public void EndFan() => _fan.Active = false;

    private RaycastHit2D CastFan(Vec2 o, Vec2 d, float distance)
    {
        var fan = _fan;
        if (fan.Count == 0) return default;
        float ix = d.X != 0f ? 1f / d.X : float.PositiveInfinity, iy = d.Y != 0f ? 1f / d.Y : float.PositiveInfinity;
        float best = distance;
        int bestIndex = -1;
        Vec2 bestNormal = default;
        int w = Vector<float>.Count;
        var vix = new Vector<float>(Math.Clamp(ix, -1e30f, 1e30f));
        var viy = new Vector<float>(Math.Clamp(iy, -1e30f, 1e30f));
        var zero = Vector<float>.Zero;
        for (int start = 0; start < fan.Count; start += w)
        {
            var ax = new Vector<float>(fan.MinX, start) * vix;
            var bx = new Vector<float>(fan.MaxX, start) * vix;
            var ay = new Vector<float>(fan.MinY, start) * viy;
            var by = new Vector<float>(fan.MaxY, start) * viy;
            // The native min and max (one instruction each): no lane that counts holds a NaN, so their NaN rules do not matter.
            var lo = Vector.MaxNative(Vector.MaxNative(Vector.MinNative(ax, bx), Vector.MinNative(ay, by)), zero);
            var hi = Vector.MinNative(Vector.MinNative(Vector.MaxNative(ax, bx), Vector.MaxNative(ay, by)), new Vector<float>(best));
            ulong bits = LaneBits(Vector.LessThanOrEqual(lo, hi));
            int lanes = Math.Min(w, fan.Count - start);
            if (lanes < 64) bits &= (1UL << lanes) - 1UL;
            while (bits != 0)
            {
                int lane = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1UL;
                TestFanShape(start + lane, o, d, ref best, ref bestIndex, ref bestNormal);
            }
        }
        return bestIndex < 0 ? default : new RaycastHit2D(_colliders[bestIndex], o + d * best, bestNormal, best);
    }

    /// <summary>One bit per lane whose mask is set, lane 0 the lowest.</summary>
    private static ulong LaneBits(Vector<int> mask)
    {
        if (Vector<int>.Count == 8) return Vector256.ExtractMostSignificantBits(mask.AsVector256());
        if (Vector<int>.Count == 16) return Vector512.ExtractMostSignificantBits(mask.AsVector512());
        if (Vector<int>.Count == 4) return Vector128.ExtractMostSignificantBits(mask.AsVector128());
        ulong bits = 0;
        for (int lane = 0; lane < Vector<int>.Count; lane++) if (mask[lane] != 0) bits |= 1UL << lane;
        return bits;
    }

    /// <summary><see cref="TestShape"/> for candidate <paramref name="k"/> of the fan, from the terms worked out at its start.</summary>
    private void TestFanShape(int k, Vec2 o, Vec2 d, ref float best, ref int bestIndex, ref Vec2 bestNormal)
    {
        var fan = _fan;
        int i = fan.Shape[k];
        bool hit;
        float t;
        Vec2 n;
        switch (_kind[i])
        {
            case Circle:
                var c = _circle[i];
                var terms = fan.CircleTerms[k];
                hit = Geometry2D.RayCircle(o, d, best, new Vec2(c.X, c.Y), c.Z, new Vec2(terms.X, terms.Y), terms.Z, out t, out n);
                break;
            case Convex:
                hit = Geometry2D.RayConvex(d, best, _normals.AsSpan(_first[i], _pointCount[i]), fan.EdgeOffset.AsSpan(_first[i], _pointCount[i]), fan.Eps, out t, out n);
                break;
            default:
                hit = Geometry2D.RayPolygon(o, d, best, _points.AsSpan(_first[i], _pointCount[i]), out t, out n);
                break;
        }
        // Candidates run in collider order, so ties go as they do one ray at a time.
        Keep(hit, t, n, i, ref best, ref bestIndex, ref bestNormal);
    }
}
