using AVec2 = nkast.Aether.Physics2D.Common.Vector2;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using nkast.Aether.Physics2D.Collision;

namespace Gloam.Engine.Physics;

/// <summary>
/// The 2D colliders of one runtime, kept in an AABB tree broadphase for ray casts and area queries. Shapes are synced
/// lazily before each query, and only those whose transform version or settings changed.
/// </summary>
public sealed partial class Physics2DWorld
{
    private readonly DynamicTree<Collider2D> _tree = new();
    private readonly List<Collider2D> _members = [];
    private int _syncedTransformVersion = -1;
    private bool _anyShapeDirty;
    // Bounds of everything ever added; long enough to clip rays of unlimited length.
    private Vec2 _everMin = new(float.PositiveInfinity, float.PositiveInfinity), _everMax = new(float.NegativeInfinity, float.NegativeInfinity);

    // State of the area and point queries in progress, read by the cached tree callbacks so no closure is made per query.
    private readonly BroadPhaseQueryCallback _areaCallback;
    private readonly BroadPhaseQueryCallback _pointCallback;
    private uint _mask;
    private Vec2 _areaMin, _areaMax;
    private List<Collider2D>? _areaResults;
    private Collider2D? _pointHit;
    private readonly List<Collider2D> _scratch = [];
    // Ray casts of the game thread; workers get their own (CreateRayQuery).
    private readonly Physics2DRayQuery _rays;
    private int _generation;

    internal Physics2DWorld()
    {
        _areaCallback = AreaCallback;
        _pointCallback = PointCallback;
        _rays = new Physics2DRayQuery(this, concurrent: false);
    }

    /// <summary>Number of colliders taking part in queries.</summary>
    public int ColliderCount => _members.Count;

    internal void Register(Collider2D c)
    {
        if (c.MemberIndex >= 0) return;
        c.MemberIndex = _members.Count;
        c.Followed = c.Transform;
        _members.Add(c);
        // Entered into the tree by the next sync, once the settings made right after adding the component are in.
        c.ShapeDirty = true;
        _anyShapeDirty = true;
        _generation++;
    }

    internal void Unregister(Collider2D c)
    {
        int i = c.MemberIndex;
        if (i < 0) return;
        var last = _members[^1];
        _members[i] = last;
        last.MemberIndex = i;
        _members.RemoveAt(_members.Count - 1);
        c.MemberIndex = -1;
        if (c.ProxyId >= 0) RemoveProxy(c.ProxyId);
        _generation++;
        c.ProxyId = -1;
        ForgetCasterCaches();
    }

    internal void MarkShapeDirty() => _anyShapeDirty = true;

    /// <summary>How many collider shapes syncing has recomputed so far.</summary>
    internal int ShapeUpdates { get; private set; }

    /// <summary>Brings every moved or changed collider's shape and tree entry up to date.</summary>
    internal void Sync()
    {
        int latest = Transform.LatestVersion;
        if (latest == _syncedTransformVersion && !_anyShapeDirty) return;
        _syncedTransformVersion = latest;
        _anyShapeDirty = false;
        for (int i = 0; i < _members.Count; i++)
        {
            var c = _members[i];
            int v = c.Followed!.Version;
            if (v == c.SyncedVersion && !c.ShapeDirty) continue;
            c.UpdateWorldShape();
            c.SyncedVersion = v;
            c.ShapeDirty = false;
            ShapeUpdates++;
            Refit(c);
            _generation++;
            Grow(c);
        }
    }

    /// <summary>
    /// Keeps the tree's margin box of a collider snug: it is replaced when the shape leaves it or is much smaller than
    /// it. The tree's own move would stretch the box along the displacement, which suits steady motion, not objects
    /// that are placed, resized or teleported.
    /// </summary>
    private void Refit(Collider2D c)
    {
        var box = ToAabb(c);
        if (c.ProxyId < 0)
        {
            c.ProxyId = _tree.AddProxy(ref box);
            _tree.SetUserData(c.ProxyId, c);
            return;
        }
        _tree.GetFatAABB(c.ProxyId, out AABB fat);
        bool inside = fat.Contains(ref box);
        bool loose = fat.Width > box.Width * 1.25f + 0.5f || fat.Height > box.Height * 1.25f + 0.5f;
        if (inside && !loose) return;
        RemoveProxy(c.ProxyId);
        c.ProxyId = _tree.AddProxy(ref box);
        _tree.SetUserData(c.ProxyId, c);
    }

    private void Grow(Collider2D c)
    {
        _everMin = new Vec2(MathF.Min(_everMin.X, c.WorldMin.X), MathF.Min(_everMin.Y, c.WorldMin.Y));
        _everMax = new Vec2(MathF.Max(_everMax.X, c.WorldMax.X), MathF.Max(_everMax.Y, c.WorldMax.Y));
    }

    private static AABB ToAabb(Collider2D c) => new(new AVec2(c.WorldMin.X, c.WorldMin.Y), new AVec2(c.WorldMax.X, c.WorldMax.Y));

    internal static bool Finite(Vec2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> (all layers by default) along the ray from
    /// <paramref name="origin"/> (world units) in <paramref name="direction"/> (any non-zero length) within
    /// <paramref name="distance"/>. A ray that starts inside a collider, or on its outline heading in, hits that
    /// collider at distance 0, with the origin as point and the reversed direction as normal; one that starts on the
    /// outline heading out (or along it) is not blocked by that collider. A zero or non-finite direction, a non-finite origin
    /// or a negative distance hits nothing.
    /// </summary>
    public RaycastHit2D Raycast(Vec2 origin, Vec2 direction, float distance = float.PositiveInfinity, LayerBits? layerMask = null)
    {
        if (!Finite(origin) || !Finite(direction) || !(distance >= 0f)) return default;
        float len = direction.Magnitude;
        if (!(len > 0f) || !float.IsFinite(len)) return default;
        Sync();
        return _rays.Raycast(origin, direction, distance, layerMask);
    }

    /// <summary>
    /// A ray caster for one worker thread: the same casts as <see cref="Raycast"/>, with its own state, so casters of
    /// different threads may run at once. It does not bring shapes up to date: call <see cref="PrepareConcurrentQueries"/>
    /// on the game thread first, and change no collider while any caster runs.
    /// </summary>
    public Physics2DRayQuery CreateRayQuery()
    {
        var query = new Physics2DRayQuery(this, concurrent: true);
        _workerQueries.RemoveAll(static w => !w.TryGetTarget(out _));
        _workerQueries.Add(new WeakReference<Physics2DRayQuery>(query));
        return query;
    }

    // Held weakly: the casters belong to whoever made them, and a new set replaces the old when the workers change.
    private readonly List<WeakReference<Physics2DRayQuery>> _workerQueries = [];

    /// <summary>
    /// Has every caster drop the colliders it kept for its next rays: one removed from the world must not be held alive
    /// by a caster that casts no more. Called on the game thread, between the workers' casts.
    /// </summary>
    private void ForgetCasterCaches()
    {
        _rays.ForgetNearby();
        foreach (var w in _workerQueries) if (w.TryGetTarget(out var q)) q.ForgetNearby();
        ForgetOrdered();
    }

    /// <summary>Brings every shape and tree entry up to date, so that casters of <see cref="CreateRayQuery"/> may run.</summary>
    public void PrepareConcurrentQueries()
    {
        Sync();
        RefreshOrdered();
    }

    /// <summary>
    /// Changes whenever queries may answer differently: a collider added, removed, moved or reshaped, as seen by the
    /// latest query or <see cref="PrepareConcurrentQueries"/>, or any object moved to another layer.
    /// </summary>
    public int ContentVersion => _generation + SceneObject.LayerVersion;

    // Shared with the ray casters.
    internal DynamicTree<Collider2D> Tree => _tree;

    /// <summary>
    /// Takes a collider's proxy out of the tree. The tree keeps freed nodes for reuse with their user data, so it is
    /// let go of first: else a destroyed collider, its object and everything that object holds would stay alive in
    /// the tree until the node is reused.
    /// </summary>
    private void RemoveProxy(int proxyId)
    {
        _tree.SetUserData(proxyId, null!);
        _tree.RemoveProxy(proxyId);
    }
    internal int MemberCount => _members.Count;
    internal Vec2 EverMin => _everMin;
    internal Vec2 EverMax => _everMax;
    // Worker casters take turns in the tree, whose walks keep their stacks in the tree itself.
    internal readonly Lock TreeLock = new();

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every collider on <paramref name="layerMask"/> (all layers by
    /// default) whose shape overlaps the axis-aligned rectangle with opposite corners <paramref name="cornerA"/> and
    /// <paramref name="cornerB"/> (world units, any order); touching counts. Returns the count.
    /// </summary>
    public int OverlapArea(Vec2 cornerA, Vec2 cornerB, List<Collider2D> results, LayerBits? layerMask = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Finite(cornerA) || !Finite(cornerB)) return 0;
        Sync();
        if (_members.Count == 0) return 0;
        _areaMin = new Vec2(MathF.Min(cornerA.X, cornerB.X), MathF.Min(cornerA.Y, cornerB.Y));
        _areaMax = new Vec2(MathF.Max(cornerA.X, cornerB.X), MathF.Max(cornerA.Y, cornerB.Y));
        _mask = (layerMask ?? LayerBits.All).Value;
        _areaResults = results;
        var box = new AABB(new AVec2(_areaMin.X, _areaMin.Y), new AVec2(_areaMax.X, _areaMax.Y));
        _tree.Query(_areaCallback, ref box);
        _areaResults = null;
        return results.Count;
    }

    /// <summary>Allocating form of <see cref="OverlapArea"/>: a new array of the overlapping colliders.</summary>
    public Collider2D[] OverlapAreaAll(Vec2 cornerA, Vec2 cornerB, LayerBits? layerMask = null)
    {
        OverlapArea(cornerA, cornerB, _scratch, layerMask);
        var all = _scratch.ToArray();
        _scratch.Clear();
        return all;
    }

    private bool AreaCallback(int proxyId)
    {
        var c = _tree.GetUserData(proxyId);
        if ((_mask & (1u << c.SceneObject.Layer)) == 0) return true;
        if (Geometry2D.ColliderOverlapsRect(c, _areaMin, _areaMax)) _areaResults!.Add(c);
        return true;
    }

    /// <summary>A collider on <paramref name="layerMask"/> (all by default) whose shape contains the world point, or null.</summary>
    public Collider2D? OverlapPoint(Vec2 point, LayerBits? layerMask = null)
    {
        if (!Finite(point)) return null;
        Sync();
        if (_members.Count == 0) return null;
        _areaMin = _areaMax = point;
        _mask = (layerMask ?? LayerBits.All).Value;
        _pointHit = null;
        var box = new AABB(new AVec2(point.X, point.Y), new AVec2(point.X, point.Y));
        _tree.Query(_pointCallback, ref box);
        var found = _pointHit;
        _pointHit = null;
        return found;
    }

    private bool PointCallback(int proxyId)
    {
        var c = _tree.GetUserData(proxyId);
        if ((_mask & (1u << c.SceneObject.Layer)) == 0) return true;
        bool inside = c.IsCircle
            ? (c.WorldCenter - _areaMin).SqrMagnitude <= c.WorldRadius * c.WorldRadius
            : c.WorldPointCount >= 3 && Geometry2D.ContainsPoint(c.WorldPoints.AsSpan(0, c.WorldPointCount), _areaMin);
        if (!inside) return true;
        _pointHit = c;
        return false;
    }
}
