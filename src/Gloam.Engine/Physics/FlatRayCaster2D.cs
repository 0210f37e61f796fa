using System.Numerics;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Physics;

/// <summary>
/// Ray casts against the colliders of one region of a <see cref="Physics2DWorld"/>, copied into flat arrays: the
/// boxes' bounds and layers side by side, tested several at a time, and each shape's outline (world points and, for
/// convex ones, edge normals) or circle. A light gathers its region once per build and casts its whole fan here, with
/// no tree walk and no lock, so casters of different threads run at once.
/// <para>
/// A cast answers what <see cref="Physics2DWorld.Raycast"/> answers for the same ray while the world is unchanged
/// since <see cref="Gather(Physics2DWorld, Vec2, Vec2, LayerBits)"/>, as long as the ray stays within the region (<see cref="Covers"/>): the same collider,
/// point, normal and distance, by the same exact shape tests, in the same order, so ties go the same way.
/// </para>
/// </summary>
public sealed partial class FlatRayCaster2D
{
    // Sized up front for a light's usual neighbourhood, so that a light meeting a few more colliders as it moves
    // does not grow them in the middle of a game.
    private const int StartColliders = 32, StartPoints = 128;
    private readonly List<Collider2D> _found = new(StartColliders);
    private Collider2D[] _colliders = new Collider2D[StartColliders];
    // Bounds and layer bit of collider i, apart so that a vector of them loads in one go.
    private float[] _minX = new float[StartColliders], _minY = new float[StartColliders], _maxX = new float[StartColliders], _maxY = new float[StartColliders];
    private uint[] _layer = new uint[StartColliders];
    // Collider i's outline is _points[_first[i] .. _first[i] + _pointCount[i]]; a circle has none and keeps _circle[i].
    private int[] _first = new int[StartColliders], _pointCount = new int[StartColliders];
    private byte[] _kind = new byte[StartColliders];
    private Vec3[] _circle = new Vec3[StartColliders];
    private Vec2[] _points = new Vec2[StartPoints], _normals = new Vec2[StartPoints];
    private int _count;
    private Vec2 _regionMin, _regionMax;
    private bool _gathered;
    private readonly FanState _fan = new();

    private const byte Circle = 0, Convex = 1, Outline = 2;

    /// <summary>Number of colliders the latest <see cref="Gather(Physics2DWorld, Vec2, Vec2, LayerBits)"/> found.</summary>
    public int Count => _count;

    /// <summary>
    /// Takes in every collider of <paramref name="world"/> on <paramref name="layerMask"/> that overlaps the
    /// rectangle with opposite corners <paramref name="cornerA"/> and <paramref name="cornerB"/> (world units) or
    /// lies just outside it, bringing the world's shapes up to date first. Call it on the thread that changes the
    /// world; casts may then run on any thread until the world changes.
    /// </summary>
    public void Gather(Physics2DWorld world, Vec2 cornerA, Vec2 cornerB, LayerBits layerMask)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!Region(cornerA, cornerB, out Vec2 min, out Vec2 max)) return;
        world.OverlapArea(min, max, _found, layerMask);
        Pack(_found);
    }

    /// <summary>
    /// <see cref="Gather(Physics2DWorld, Vec2, Vec2, LayerBits)"/> through a worker's caster, which does not bring the world's shapes up to date (see
    /// <see cref="Physics2DWorld.PrepareConcurrentQueries"/>), so gatherings of different threads may run at once.
    /// </summary>
    public void Gather(Physics2DRayQuery rays, Vec2 cornerA, Vec2 cornerB, LayerBits layerMask)
    {
        ArgumentNullException.ThrowIfNull(rays);
        if (!Region(cornerA, cornerB, out Vec2 min, out Vec2 max)) return;
        rays.OverlapArea(min, max, layerMask.Value, _found);
        Pack(_found);
    }

    /// <summary>Takes the region and gives the rectangle to query: the region and a margin past it, so that a shape touching its border only after rounding is in.</summary>
    private bool Region(Vec2 cornerA, Vec2 cornerB, out Vec2 min, out Vec2 max)
    {
        Clear();
        min = max = default;
        if (!Physics2DWorld.Finite(cornerA) || !Physics2DWorld.Finite(cornerB)) return false;
        _regionMin = new Vec2(MathF.Min(cornerA.X, cornerB.X), MathF.Min(cornerA.Y, cornerB.Y));
        _regionMax = new Vec2(MathF.Max(cornerA.X, cornerB.X), MathF.Max(cornerA.Y, cornerB.Y));
        float m = Margin(_regionMin, _regionMax) * 2f;
        min = new Vec2(_regionMin.X - m, _regionMin.Y - m);
        max = new Vec2(_regionMax.X + m, _regionMax.Y + m);
        return true;
    }

    private static float Margin(Vec2 min, Vec2 max)
        => 1e-4f * (1f + MathF.Max(MathF.Max(MathF.Abs(min.X), MathF.Abs(min.Y)), MathF.Max(MathF.Abs(max.X), MathF.Abs(max.Y))));

    private void Pack(List<Collider2D> found)
    {
        int n = found.Count;
        // Bounds arrays are padded to whole vectors, with empty boxes that no ray meets.
        int padded = (n + Vector<float>.Count - 1) / Vector<float>.Count * Vector<float>.Count;
        if (_minX.Length < padded)
        {
            int size = Math.Max(padded, _minX.Length * 2);
            _minX = new float[size]; _minY = new float[size]; _maxX = new float[size]; _maxY = new float[size];
            _layer = new uint[size];
        }
        if (_colliders.Length < n)
        {
            int size = Math.Max(n, _colliders.Length * 2);
            _colliders = new Collider2D[size]; _first = new int[size]; _pointCount = new int[size];
            _kind = new byte[size]; _circle = new Vec3[size];
        }
        int points = 0;
        for (int i = 0; i < n; i++) points += found[i].IsCircle ? 0 : found[i].WorldPointCount;
        if (_points.Length < points)
        {
            int size = Math.Max(points, _points.Length * 2);
            _points = new Vec2[size]; _normals = new Vec2[size];
        }
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            _colliders[i] = c;
            _minX[i] = c.WorldMin.X; _minY[i] = c.WorldMin.Y; _maxX[i] = c.WorldMax.X; _maxY[i] = c.WorldMax.Y;
            _layer[i] = 1u << c.SceneObject.Layer;
            _first[i] = at;
            if (c.IsCircle)
            {
                _kind[i] = Circle;
                _pointCount[i] = 0;
                _circle[i] = new Vec3(c.WorldCenter.X, c.WorldCenter.Y, c.WorldRadius);
                continue;
            }
            int k = c.WorldPointCount;
            _kind[i] = c.WorldConvex ? Convex : Outline;
            _pointCount[i] = k;
            c.WorldPoints.AsSpan(0, k).CopyTo(_points.AsSpan(at));
            if (c.WorldConvex) c.WorldNormals.AsSpan(0, k).CopyTo(_normals.AsSpan(at));
            at += k;
        }
        for (int i = n; i < padded; i++)
        {
            _minX[i] = _minY[i] = float.PositiveInfinity;
            _maxX[i] = _maxY[i] = float.NegativeInfinity;
            _layer[i] = 0;
        }
        _count = n;
        _found.Clear();
        _gathered = true;
    }

    /// <summary>Lets go of the gathered colliders; casts hit nothing and cover nothing until the next gathering.</summary>
    public void Clear()
    {
        Array.Clear(_colliders, 0, _count);
        _count = 0;
        _gathered = false;
        _fan.Active = false;
    }

    /// <summary>
    /// Whether the ray from <paramref name="origin"/> in <paramref name="direction"/> (any non-zero length) over
    /// <paramref name="distance"/> world units stays within the gathered region, so that nothing outside it could
    /// stop it: only such rays are cast here.
    /// </summary>
    public bool Covers(Vec2 origin, Vec2 direction, float distance)
    {
        float len = direction.Magnitude;
        if (!(len > 0f) || !float.IsFinite(len) || !Physics2DWorld.Finite(origin)) return false;
        return CoversUnit(origin, direction / len, distance);
    }

    private bool CoversUnit(Vec2 origin, Vec2 d, float distance)
    {
        if (!_gathered || !float.IsFinite(distance) || !(distance >= 0f)) return false;
        Vec2 end = origin + d * distance;
        // A ray that ends a rounding short of the border is still in: the gathering reached a margin past it.
        float m = Margin(_regionMin, _regionMax);
        float x0 = _regionMin.X - m, y0 = _regionMin.Y - m, x1 = _regionMax.X + m, y1 = _regionMax.Y + m;
        return origin.X >= x0 && origin.X <= x1 && origin.Y >= y0 && origin.Y <= y1
            && end.X >= x0 && end.X <= x1 && end.Y >= y0 && end.Y <= y1;
    }

    /// <summary>
    /// The nearest gathered collider on <paramref name="layerMask"/> (all by default) along the ray, with the rules of
    /// <see cref="Physics2DWorld.Raycast"/>; a ray that leaves the region (see <see cref="Covers"/>) may miss what the
    /// world would hit beyond it.
    /// </summary>
    public RaycastHit2D Raycast(Vec2 origin, Vec2 direction, float distance = float.PositiveInfinity, LayerBits? layerMask = null)
    {
        if (!Physics2DWorld.Finite(origin) || !Physics2DWorld.Finite(direction) || !(distance >= 0f)) return default;
        float len = direction.Magnitude;
        if (!(len > 0f) || !float.IsFinite(len)) return default;
        return Cast(origin, direction / len, distance, (layerMask ?? LayerBits.All).Value);
    }

    /// <summary>
    /// <see cref="Raycast"/> of a ray that <see cref="Covers"/> holds, in one go: false, with no hit, when the ray could
    /// leave the region and only the world can answer it.
    /// </summary>
    public bool TryRaycast(Vec2 origin, Vec2 direction, float distance, LayerBits layerMask, out RaycastHit2D hit)
    {
        hit = default;
        // What the world answers with no hit at all needs no region.
        if (!Physics2DWorld.Finite(origin) || !Physics2DWorld.Finite(direction) || !(distance >= 0f)) return true;
        float len = direction.Magnitude;
        if (!(len > 0f) || !float.IsFinite(len)) return true;
        Vec2 d = direction / len;
        // The fan's terms hold for its own origin exactly (Vec2's == allows a rounding's difference).
        if (_fan.Active && origin.X == _fan.Origin.X && origin.Y == _fan.Origin.Y && distance <= _fan.Distance && layerMask.Value == _fan.Mask)
        {
            hit = CastFan(origin, d, distance);
            return true;
        }
        if (!CoversUnit(origin, d, distance)) return false;
        hit = Cast(origin, d, distance, layerMask.Value);
        return true;
    }

    private RaycastHit2D Cast(Vec2 origin, Vec2 d, float distance, uint mask)
    {
        if (_count == 0) return default;
        float ix = d.X != 0f ? 1f / d.X : float.PositiveInfinity, iy = d.Y != 0f ? 1f / d.Y : float.PositiveInfinity;
        float best = distance;
        int bestIndex = -1;
        Vec2 bestNormal = default;
        if (Vector.IsHardwareAccelerated) CastVectors(origin, d, ix, iy, mask, ref best, ref bestIndex, ref bestNormal);
        else
        {
            for (int i = 0; i < _count; i++)
                if ((_layer[i] & mask) != 0 && MayMeet(i, origin, ix, iy, best)) TestShape(i, origin, d, ref best, ref bestIndex, ref bestNormal);
        }
        return bestIndex < 0 ? default : new RaycastHit2D(_colliders[bestIndex], origin + d * best, bestNormal, best);
    }

    /// <summary>
    /// A slab test of the ray against a vector of bounds at a time, against boxes grown by a margin so that it passes
    /// every box whose shape the exact test of <see cref="TestShape"/> would hit; the lanes that pass are tested in order.
    /// </summary>
    private void CastVectors(Vec2 o, Vec2 d, float ix, float iy, uint mask, ref float best, ref int bestIndex, ref Vec2 bestNormal)
    {
        int w = Vector<float>.Count;
        // Finite reciprocals keep a zero product out of 0 × ∞; past 1e30 the slab is as good as unbounded.
        var vix = new Vector<float>(Math.Clamp(ix, -1e30f, 1e30f));
        var viy = new Vector<float>(Math.Clamp(iy, -1e30f, 1e30f));
        var vox = new Vector<float>(o.X);
        var voy = new Vector<float>(o.Y);
        var vmask = new Vector<uint>(mask);
        var zero = Vector<float>.Zero;
        for (int start = 0; start < _count; start += w)
        {
            var minX = new Vector<float>(_minX, start);
            var minY = new Vector<float>(_minY, start);
            var maxX = new Vector<float>(_maxX, start);
            var maxY = new Vector<float>(_maxY, start);
            // The margin scales with the box and the origin, which bounds the rounding of the scalar slab test.
            var scale = Vector<float>.One + Vector.Abs(minX) + Vector.Abs(minY) + Vector.Abs(maxX) + Vector.Abs(maxY)
                + new Vector<float>(MathF.Abs(o.X) + MathF.Abs(o.Y));
            var margin = scale * new Vector<float>(1e-5f);
            var ax = (minX - margin - vox) * vix;
            var bx = (maxX + margin - vox) * vix;
            var ay = (minY - margin - voy) * viy;
            var by = (maxY + margin - voy) * viy;
            // The native min and max (one instruction each): no lane that counts holds a NaN, so their NaN rules do not matter.
            var lo = Vector.MaxNative(Vector.MaxNative(Vector.MinNative(ax, bx), Vector.MinNative(ay, by)), zero);
            var hi = Vector.MinNative(Vector.MinNative(Vector.MaxNative(ax, bx), Vector.MaxNative(ay, by)), new Vector<float>(best));
            var pass = Vector.AsVectorUInt32(Vector.LessThanOrEqual(lo, hi))
                & ~Vector.Equals(new Vector<uint>(_layer, start) & vmask, Vector<uint>.Zero);
            if (pass == Vector<uint>.Zero) continue;
            int end = Math.Min(w, _count - start);
            for (int lane = 0; lane < end; lane++)
                if (pass[lane] != 0) TestShape(start + lane, o, d, ref best, ref bestIndex, ref bestNormal);
        }
    }

    /// <summary>The slab test of <see cref="CastVectors"/> for one box, where vectors are not accelerated.</summary>
    private bool MayMeet(int i, Vec2 o, float ix, float iy, float best)
    {
        float m = 1e-5f * (1f + MathF.Abs(_minX[i]) + MathF.Abs(_minY[i]) + MathF.Abs(_maxX[i]) + MathF.Abs(_maxY[i]) + MathF.Abs(o.X) + MathF.Abs(o.Y));
        ix = Math.Clamp(ix, -1e30f, 1e30f); iy = Math.Clamp(iy, -1e30f, 1e30f);
        float ax = (_minX[i] - m - o.X) * ix, bx = (_maxX[i] + m - o.X) * ix;
        float ay = (_minY[i] - m - o.Y) * iy, by = (_maxY[i] + m - o.Y) * iy;
        float lo = MathF.Max(MathF.Max(MathF.Min(ax, bx), MathF.Min(ay, by)), 0f);
        float hi = MathF.Min(MathF.Min(MathF.Max(ax, bx), MathF.Max(ay, by)), best);
        return lo <= hi;
    }

    /// <summary>
    /// The world's exact test of one shape; a nearer hit becomes the best, and of two at one distance the first stays.
    /// The bounds are only ever a margin's worth too generous here, so a ray grazing a corner meets the shape test.
    /// </summary>
    private void TestShape(int i, Vec2 o, Vec2 d, ref float best, ref int bestIndex, ref Vec2 bestNormal)
    {
        bool hit;
        float t;
        Vec2 n;
        switch (_kind[i])
        {
            case Circle:
                var c = _circle[i];
                hit = Geometry2D.RayCircle(o, d, best, new Vec2(c.X, c.Y), c.Z, out t, out n);
                break;
            case Convex:
                hit = Geometry2D.RayConvex(o, d, best, _points.AsSpan(_first[i], _pointCount[i]), _normals.AsSpan(_first[i], _pointCount[i]), out t, out n);
                break;
            default:
                hit = Geometry2D.RayPolygon(o, d, best, _points.AsSpan(_first[i], _pointCount[i]), out t, out n);
                break;
        }
        Keep(hit, t, n, i, ref best, ref bestIndex, ref bestNormal);
    }

    /// <summary>Makes a shape's hit the best when it is nearer; of two at one distance the first tested stays.</summary>
    private static void Keep(bool hit, float t, Vec2 n, int i, ref float best, ref int bestIndex, ref Vec2 bestNormal)
    {
        if (!hit || t > best || (t == best && bestIndex >= 0)) return;
        best = t; bestIndex = i; bestNormal = n;
    }
}
