using AVec2 = nkast.Aether.Physics2D.Common.Vector2;
using Gloam.Engine.Mathematics;
using nkast.Aether.Physics2D.Collision;

namespace Gloam.Engine.Physics;

/// <summary>
/// Ray casts against one <see cref="Physics2DWorld"/> with their own working state. The world casts the game thread's
/// rays with one; <see cref="Physics2DWorld.CreateRayQuery"/> makes one per worker thread, so lights can cast at once.
/// </summary>
public sealed class Physics2DRayQuery
{
    private readonly Physics2DWorld _world;
    private readonly bool _concurrent;

    // State of the cast in progress, read by the cached tree callbacks so no closure is made per cast.
    private readonly BroadPhaseRayCastCallback _rayCallback;
    private Vec2 _rayOrigin, _rayDirection;
    private float _rayLength, _bestDistance;
    private Vec2 _bestNormal;
    private Collider2D? _best;
    private uint _mask;

    // A light casts a fan of rays from one point with one length. The second such ray in a row gathers the colliders
    // within reach once; later rays of the fan test only those, until a shape changes or the point or length does.
    private Vec2 _fanOrigin;
    private float _fanDistance = float.NaN;
    private int _fanGeneration = -1;
    private bool _fanReady;
    private readonly List<Collider2D> _fan = [];
    private readonly BroadPhaseQueryCallback _fanCallback;

    internal Physics2DRayQuery(Physics2DWorld world, bool concurrent)
    {
        _world = world;
        _concurrent = concurrent;
        _rayCallback = RayCallback;
        _fanCallback = FanCallback;
        _areaCallback = AreaCallback;
    }

    /// <summary>Drops the colliders gathered for the next rays of a fan; the next fan gathers again.</summary>
    internal void ForgetNearby()
    {
        _fan.Clear();
        _fanReady = false;
        _fanGeneration = -1;
    }

    /// <summary>Whether this caster casts against <paramref name="world"/>.</summary>
    public bool Casts(Physics2DWorld world) => ReferenceEquals(world, _world);

    /// <summary>
    /// The nearest collider along the ray, exactly as <see cref="Physics2DWorld.Raycast"/> finds it, without bringing the
    /// world's shapes up to date first (see <see cref="Physics2DWorld.PrepareConcurrentQueries"/>).
    /// </summary>
    public RaycastHit2D Raycast(Vec2 origin, Vec2 direction, float distance = float.PositiveInfinity, LayerBits? layerMask = null)
    {
        if (!Physics2DWorld.Finite(origin) || !Physics2DWorld.Finite(direction) || !(distance >= 0f)) return default;
        float len = direction.Magnitude;
        if (!(len > 0f) || !float.IsFinite(len)) return default;
        Vec2 d = direction / len;
        if (_world.MemberCount == 0) return default;
        _mask = (layerMask ?? LayerBits.All).Value;
        int generation = _world.ContentVersion;
        if (float.IsFinite(distance))
        {
            if (origin.X == _fanOrigin.X && origin.Y == _fanOrigin.Y && distance == _fanDistance && generation == _fanGeneration)
                return CastFan(origin, d, distance);
            _fanOrigin = origin; _fanDistance = distance; _fanGeneration = generation; _fanReady = false;
        }

        float clip = distance;
        if (!float.IsFinite(clip))
        {
            // Far enough to leave every collider ever added: the farthest corner of their bounds, plus a margin.
            Vec2 everMin = _world.EverMin, everMax = _world.EverMax;
            float fx = MathF.Max(MathF.Abs(everMin.X - origin.X), MathF.Abs(everMax.X - origin.X));
            float fy = MathF.Max(MathF.Abs(everMin.Y - origin.Y), MathF.Abs(everMax.Y - origin.Y));
            clip = MathF.Sqrt(fx * fx + fy * fy) + 1f;
        }
        _rayOrigin = origin; _rayDirection = d; _rayLength = MathF.Max(clip, 1e-6f);
        _bestDistance = distance; _best = null; _bestNormal = default;
        var input = new RayCastInput
        {
            Point1 = new AVec2(origin.X, origin.Y),
            Point2 = new AVec2(origin.X + d.X * _rayLength, origin.Y + d.Y * _rayLength),
            MaxFraction = 1f,
        };
        if (_concurrent) { lock (_world.TreeLock) _world.Tree.RayCast(_rayCallback, ref input); }
        else _world.Tree.RayCast(_rayCallback, ref input);
        var best = _best;
        _best = null;
        return best is null ? default : new RaycastHit2D(best, origin + d * _bestDistance, _bestNormal, _bestDistance);
    }

    private float RayCallback(ref RayCastInput input, int proxyId)
    {
        var c = _world.Tree.GetUserData(proxyId);
        if ((_mask & (1u << c.SceneObject.Layer)) == 0 || !TestRay(c, out float t)) return input.MaxFraction;
        // Nothing is nearer than the origin; otherwise clip the rest of the tree walk to the nearest hit so far.
        return t == 0f ? 0f : MathF.Min(input.MaxFraction, t / _rayLength + 1e-6f);
    }

    /// <summary>Exact test of the ray in progress against one collider; a nearer hit becomes the best.</summary>
    private bool TestRay(Collider2D c, out float t)
    {
        bool hit = c.IsCircle
            ? Geometry2D.RayCircle(_rayOrigin, _rayDirection, _bestDistance, c.WorldCenter, c.WorldRadius, out t, out Vec2 n)
            : c.WorldConvex
                ? Geometry2D.RayConvex(_rayOrigin, _rayDirection, _bestDistance, c.WorldPoints.AsSpan(0, c.WorldPointCount), c.WorldNormals.AsSpan(0, c.WorldPointCount), out t, out n)
                : Geometry2D.RayPolygon(_rayOrigin, _rayDirection, _bestDistance, c.WorldPoints.AsSpan(0, c.WorldPointCount), out t, out n);
        if (!hit || t > _bestDistance || (t == _bestDistance && _best is not null)) return false;
        _best = c; _bestDistance = t; _bestNormal = n;
        return true;
    }

    // State of the area query in progress, for the cached callback.
    private readonly BroadPhaseQueryCallback _areaCallback;
    private List<Collider2D>? _areaResults;
    private readonly List<Collider2D> _candidates = [];
    private Vec2 _areaMin, _areaMax;

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with the colliders on <paramref name="mask"/> whose shapes overlap
    /// the rectangle from <paramref name="min"/> to <paramref name="max"/> (world units), in the order
    /// <see cref="Physics2DWorld.OverlapArea"/> lists them, without bringing the world's shapes up to date.
    /// </summary>
    internal void OverlapArea(Vec2 min, Vec2 max, uint mask, List<Collider2D> results)
    {
        results.Clear();
        if (_world.MemberCount == 0) return;
        _areaMin = min; _areaMax = max; _mask = mask; _areaResults = results;
        // A worker picks from the world's ordered list, when it has one, rather than wait its turn in the tree.
        if (_concurrent && _world.OrderedCandidates(min, max, _candidates))
        {
            for (int i = 0; i < _candidates.Count; i++) AreaCallback(_candidates[i]);
            _candidates.Clear();
        }
        else
        {
            var box = new AABB(new AVec2(min.X, min.Y), new AVec2(max.X, max.Y));
            if (_concurrent) { lock (_world.TreeLock) _world.Tree.Query(_areaCallback, ref box); }
            else _world.Tree.Query(_areaCallback, ref box);
        }
        _areaResults = null;
    }

    private bool AreaCallback(int proxyId) => AreaCallback(_world.Tree.GetUserData(proxyId));

    private bool AreaCallback(Collider2D c)
    {
        if ((_mask & (1u << c.SceneObject.Layer)) == 0) return true;
        if (Geometry2D.ColliderOverlapsRect(c, _areaMin, _areaMax)) _areaResults!.Add(c);
        return true;
    }

    private RaycastHit2D CastFan(Vec2 origin, Vec2 d, float distance)
    {
        if (!_fanReady)
        {
            _fan.Clear();
            var box = new AABB(new AVec2(origin.X - distance, origin.Y - distance), new AVec2(origin.X + distance, origin.Y + distance));
            if (_concurrent) { lock (_world.TreeLock) _world.Tree.Query(_fanCallback, ref box); }
            else _world.Tree.Query(_fanCallback, ref box);
            _fanReady = true;
        }
        _rayOrigin = origin; _rayDirection = d;
        _bestDistance = distance; _best = null; _bestNormal = default;
        // Reciprocal direction for the bounds test; a zero component leaves that axis unbounded.
        float ix = d.X != 0f ? 1f / d.X : float.PositiveInfinity, iy = d.Y != 0f ? 1f / d.Y : float.PositiveInfinity;
        for (int i = 0; i < _fan.Count; i++)
        {
            var c = _fan[i];
            if ((_mask & (1u << c.SceneObject.Layer)) == 0) continue;
            if (!Geometry2D.RayMeetsBox(origin, d, ix, iy, _bestDistance, c.WorldMin, c.WorldMax)) continue;
            TestRay(c, out _);
        }
        var best = _best;
        _best = null;
        return best is null ? default : new RaycastHit2D(best, origin + d * _bestDistance, _bestNormal, _bestDistance);
    }

    private bool FanCallback(int proxyId)
    {
        _fan.Add(_world.Tree.GetUserData(proxyId));
        return true;
    }
}
