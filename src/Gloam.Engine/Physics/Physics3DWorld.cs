using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

using JitterWorld = Jitter2.World;

namespace Gloam.Engine.Physics;

/// <summary>
/// The 3D colliders and bodies of one runtime in a rigid-body world. An object with a <see cref="Rigidbody3D"/> is one
/// physics body carrying the colliders on it and on its descendants (down to the next rigidbody); every other object
/// with colliders is a static body. Poses are synced lazily before each query and step, and only for objects whose
/// transform version or settings changed; the fixed step simulates the bodies and writes their poses back.
/// </summary>
public sealed class Physics3DWorld
{
    /// <summary>Gravity of the world, in world units per second squared.</summary>
    public static readonly Vec3 Gravity = new(0f, -9.81f, 0f);

    internal sealed class Body3D(SceneObject owner, RigidBody body)
    {
        public readonly SceneObject Owner = owner;
        public readonly RigidBody Body = body;
        public readonly List<Collider3D> Colliders = [];
        public Rigidbody3D? Rigidbody;
        public int SyncedVersion = -1;
        public bool SettingsDirty = true;
        public int Index = -1;
    }

    private sealed class TriggerFilter(Physics3DWorld world) : IBroadPhaseFilter
    {
        // Triggers take part in queries but never in contacts.
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
            => !(world._shapeOwners.TryGetValue(a, out var ca) && ca.IsTrigger)
            && !(world._shapeOwners.TryGetValue(b, out var cb) && cb.IsTrigger);
    }

    private JitterWorld? _simulation;
    private readonly Dictionary<SceneObject, Body3D> _byObject = [];
    private readonly List<Body3D> _entries = [];
    private readonly List<Collider3D> _colliders = [];
    private readonly Dictionary<IDynamicTreeProxy, Collider3D> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private int _syncedTransformVersion = -1;
    private bool _anyDirty;
    private bool _homesDirty;
    private int _syncedHierarchyVersion = -1;
    private float _settingsStep = float.NaN;

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private uint _mask;
    private Vec3 _rayOrigin, _rayDirection;
    private float _rayLimit;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<Collider3D> _scratch = [];

    // A light casts a fan of rays from one point with one length. The second such ray in a row gathers the colliders
    // within reach once; later rays of the fan test only those, until anything moves or the point or length changes.
    private int _generation;
    private Vec3 _fanOrigin;
    private float _fanDistance = float.NaN;
    private int _fanGeneration = -1;
    private bool _fanReady;
    private readonly List<Collider3D> _fan = [];

    internal Physics3DWorld()
    {
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    // The simulation keeps its bodies in unmanaged memory, released with this world; it is made with the first
    // collider or body, so runtimes that only query an empty 3D world never hold one.
    /// <summary>Releases the simulation's bodies, which it keeps in unmanaged memory; a world that never had a collider or body holds none.</summary>
    ~Physics3DWorld() => _simulation?.Dispose();

    private JitterWorld Simulation => _simulation ??= MakeSimulation();

    private JitterWorld MakeSimulation()
    {
        var world = new JitterWorld
        {
            Gravity = ToJ(Gravity),
            SubstepCount = 2,
            BroadPhaseFilter = new TriggerFilter(this),
        };
        SimulationPools.Presize(world);
        return world;
    }

    /// <summary>Number of colliders taking part in queries.</summary>
    public int ColliderCount => _colliders.Count;

    internal static JVector ToJ(Vec3 v) => new(v.X, v.Y, v.Z);
    internal static Vec3 ToVec(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quat q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quat ToQuat(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- membership -------------------------------------------------------------------------

    private Body3D EntryFor(SceneObject owner)
    {
        if (_byObject.TryGetValue(owner, out var e)) return e;
        var body = Simulation.CreateRigidBody();
        SimulationPools.Presize(body);
        body.MotionType = MotionType.Static;
        body.Damping = (0f, 0f);
        var t = owner.Transform;
        body.Position = ToJ(t.Position);
        body.Orientation = ToJ(t.Rotation);
        e = new Body3D(owner, body) { Index = _entries.Count, SyncedVersion = t.Version };
        body.Tag = e;
        _byObject.Add(owner, e);
        _entries.Add(e);
        return e;
    }

    private void DropIfEmpty(Body3D e)
    {
        if (e.Colliders.Count > 0 || e.Rigidbody is not null) return;
        Simulation.Remove(e.Body);
        _byObject.Remove(e.Owner);
        var last = _entries[^1];
        _entries[e.Index] = last;
        last.Index = e.Index;
        _entries.RemoveAt(_entries.Count - 1);
        e.Index = -1;
    }

    /// <summary>The body a collider belongs to: the nearest live rigidbody on its object or an ancestor, else its own object's static body.</summary>
    private Body3D HomeFor(Collider3D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (_byObject.TryGetValue(t.SceneObject, out var e) && e.Rigidbody is not null) return e;
        return EntryFor(c.SceneObject);
    }

    private void Attach(Collider3D c, Body3D home)
    {
        c.Home = home;
        home.Colliders.Add(c);
        c.ShapeDirty = true;
        home.SettingsDirty = true;
    }

    private void Detach(Collider3D c)
    {
        if (c.Home is not { } home) return;
        if (c.Shape is { } s)
        {
            _shapeOwners.Remove(s);
            home.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
        }
        home.Colliders.Remove(c);
        home.SettingsDirty = true;
        c.Home = null;
        DropIfEmpty(home);
    }

    internal void AddCollider(Collider3D c)
    {
        if (c.MemberIndex >= 0) return;
        c.MemberIndex = _colliders.Count;
        _colliders.Add(c);
        Attach(c, HomeFor(c));
        c.SyncedVersion = -1;
        _anyDirty = true;
    }

    internal void RemoveCollider(Collider3D c)
    {
        int i = c.MemberIndex;
        if (i < 0) return;
        var last = _colliders[^1];
        _colliders[i] = last;
        last.MemberIndex = i;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.MemberIndex = -1;
        Detach(c);
        _anyDirty = true;
    }

    internal void AddRigidbody(Rigidbody3D rb)
    {
        var e = EntryFor(rb.SceneObject);
        if (e.Rigidbody == rb) return;
        e.Rigidbody = rb;
        rb.Entry = e;
        // The body must be dynamic or kinematic before it takes velocities.
        ApplySettings(e);
        e.Body.Velocity = ToJ(rb.StoredVelocity);
        e.Body.AngularVelocity = ToJ(rb.StoredAngularVelocity);
        _homesDirty = true;
        _anyDirty = true;
    }

    internal void RemoveRigidbody(Rigidbody3D rb)
    {
        if (rb.Entry is not { } e || e.Rigidbody != rb) return;
        rb.KeepVelocities(ToVec(e.Body.Velocity), ToVec(e.Body.AngularVelocity));
        rb.Entry = null;
        e.Rigidbody = null;
        e.SettingsDirty = true;
        _homesDirty = true;
        _anyDirty = true;
        DropIfEmpty(e);
    }

    internal void MarkDirty() => _anyDirty = true;

    /// <summary>How many collider shapes syncing has recomputed so far.</summary>
    internal int ShapeUpdates { get; private set; }

    internal void MarkBodyDirty(Rigidbody3D rb)
    {
        if (rb.Entry is { } e) { e.SettingsDirty = true; _anyDirty = true; }
    }

    // ---- sync -------------------------------------------------------------------------------

    /// <summary>Brings every moved or changed body and shape up to date.</summary>
    internal void Sync()
    {
        int latest = Transform.LatestVersion;
        if (latest == _syncedTransformVersion && !_anyDirty) return;
        _syncedTransformVersion = latest;
        _anyDirty = false;
        _generation++;
        // Homes change only with bodies added or removed or with a re-parenting somewhere.
        int hierarchy = Transform.HierarchyVersion;
        bool rehome = _homesDirty || hierarchy != _syncedHierarchyVersion;
        _homesDirty = false;
        _syncedHierarchyVersion = hierarchy;
        for (int i = 0; i < _entries.Count; i++) SyncBodyPose(_entries[i]);
        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i], rehome);
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].SettingsDirty) ApplySettings(_entries[i]);
    }

    private static void SyncBodyPose(Body3D e)
    {
        var t = e.Owner.Transform;
        int v = t.Version;
        if (v == e.SyncedVersion) return;
        e.Body.Position = ToJ(t.Position);
        e.Body.Orientation = ToJ(t.Rotation);
        e.SyncedVersion = v;
        if (e.Body.MotionType != MotionType.Static) e.Body.SetActivationState(true);
    }

    private void SyncCollider(Collider3D c, bool rehome)
    {
        var t = c.Transform;
        int v = t.Version;
        bool moved = v != c.SyncedVersion || c.ShapeDirty;
        if (!moved && !rehome) return;
        // A re-parenting may have moved the collider under or away from a rigidbody.
        var home = rehome || c.Home is null ? HomeFor(c) : c.Home;
        if (home != c.Home)
        {
            Detach(c);
            Attach(c, home);
        }
        else if (!moved) return;
        c.SyncedVersion = v;
        c.UpdateWorldShape(t);
        ShapeUpdates++;

        var bodyT = home.Owner.Transform;
        Quat inverse = Quat.Inverse(bodyT.Rotation);
        Vec3 relPosition = home.Owner == c.SceneObject ? Vec3.Zero : inverse * (t.Position - bodyT.Position);
        Quat relRotation = home.Owner == c.SceneObject ? Quat.Identity : inverse * t.Rotation;
        Vec3 scale = t.LossyScale;
        if (!c.ShapeDirty && c.Shape is not null && relPosition == c.BuiltPosition && relRotation == c.BuiltRotation && scale == c.BuiltScale) return;
        RebuildShape(c, home, relPosition, relRotation, scale);
    }

    private void RebuildShape(Collider3D c, Body3D home, Vec3 relPosition, Quat relRotation, Vec3 scale)
    {
        c.ShapeDirty = false;
        c.BuiltPosition = relPosition;
        c.BuiltRotation = relRotation;
        c.BuiltScale = scale;
        if (c.Shape is { } old)
        {
            _shapeOwners.Remove(old);
            home.Body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        }
        var shape = c.CreateShape(scale);
        Vec3 offset = relPosition + relRotation * Vec3.Scale(c.Center, scale);
        Quat turn = relRotation * c.ShapeTurn;
        if (offset != Vec3.Zero || turn != Quat.Identity)
        {
            var matrix = JMatrix.CreateFromQuaternion(ToJ(turn));
            var translation = ToJ(offset);
            shape = new TransformedShape(shape, in translation, in matrix);
        }
        c.Shape = shape;
        _shapeOwners.Add(shape, c);
        home.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        home.SettingsDirty = true;
    }

    private static void ApplySettings(Body3D e)
    {
        e.SettingsDirty = false;
        var rb = e.Rigidbody;
        var body = e.Body;
        var type = rb is null ? MotionType.Static : rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type) body.MotionType = type;
        if (rb is null) return;
        body.AffectedByGravity = rb.UseGravity;
        body.SetMassInertia(rb.Mass);
        float dt = rb.Runtime.Time.FixedDeltaTime;
        body.Damping = (Mathf.Clamp01(rb.Drag * dt), Mathf.Clamp01(rb.AngularDrag * dt));
    }

    // ---- simulation -------------------------------------------------------------------------

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(Runtime runtime)
    {
        float step = runtime.Time.FixedDeltaTime;
        if (step != _settingsStep)
        {
            // Drag is applied per step, so a new step length changes every body's damping.
            _settingsStep = step;
            for (int i = 0; i < _entries.Count; i++) _entries[i].SettingsDirty = true;
            _anyDirty = true;
        }
        Sync();
        bool anyMoving = false;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Rigidbody is not { } rb) continue;
            anyMoving = true;
            if (e.Body.MotionType == MotionType.Dynamic) ApplyPending(e, rb);
        }
        // Static colliders alone have nothing to simulate.
        if (!anyMoving) return;
        Simulation.Step(runtime.Time.FixedDeltaTime, false);
        _generation++;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Rigidbody is null || e.Body.MotionType == MotionType.Static || !e.Body.IsActive) continue;
            var t = e.Owner.Transform;
            Vec3 position = ToVec(e.Body.Position);
            Quat rotation = ToQuat(e.Body.Orientation);
            // Writing an unchanged pose would still bump the transform's version and make every follower resync.
            if (position == t.Position && rotation == t.Rotation) continue;
            t.Position = position;
            t.Rotation = rotation;
            e.SyncedVersion = t.Version;
        }
    }

    private static void ApplyPending(Body3D e, Rigidbody3D rb)
    {
        Vec3 dv = rb.PendingVelocityChange, angImpulse = rb.PendingAngularImpulse, dw = rb.PendingAngularVelocityChange;
        rb.PendingVelocityChange = rb.PendingAngularImpulse = rb.PendingAngularVelocityChange = Vec3.Zero;
        if (dv == Vec3.Zero && angImpulse == Vec3.Zero && dw == Vec3.Zero) return;
        var body = e.Body;
        body.SetActivationState(true);
        body.Velocity += ToJ(dv);
        JVector impulse = ToJ(angImpulse);
        JVector fromImpulse = JVector.Transform(impulse, body.Data.InverseInertiaWorld);
        body.AngularVelocity += fromImpulse + ToJ(dw);
    }

    // ---- queries ----------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> (all but layer 2 by default) along the ray from
    /// <paramref name="origin"/> in <paramref name="direction"/> (any non-zero length) within
    /// <paramref name="maxDistance"/> world units. A collider that contains the origin is not hit: the ray reports
    /// the next collider it enters. A zero or non-finite direction, a non-finite origin or a negative distance hits nothing.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity, LayerBits? layerMask = null)
    {
        hit = default;
        if (!origin.IsFinite || !direction.IsFinite || !(maxDistance >= 0f)) return false;
        float len = direction.Magnitude;
        if (!(len > 0f) || !float.IsFinite(len)) return false;
        Vec3 d = direction / len;
        Sync();
        if (_shapeOwners.Count == 0) return false;
        _mask = (layerMask ?? LayerBits.DefaultRaycast).Value;
        if (float.IsFinite(maxDistance))
        {
            if (origin.X == _fanOrigin.X && origin.Y == _fanOrigin.Y && origin.Z == _fanOrigin.Z && maxDistance == _fanDistance && _generation == _fanGeneration)
                return CastFan(origin, d, maxDistance, out hit);
            _fanOrigin = origin; _fanDistance = maxDistance; _fanGeneration = _generation; _fanReady = false;
        }
        // The tree's bound is exclusive; a hit exactly at the maximum distance counts.
        float bound = float.IsFinite(maxDistance) ? MathF.BitIncrement(maxDistance) : float.PositiveInfinity;
        _rayOrigin = origin; _rayDirection = d; _rayLimit = bound + 1e-3f;
        if (!Simulation.DynamicTree.RayCast(ToJ(origin), ToJ(d), bound, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        var c = _shapeOwners[proxy!];
        Vec3 n = ToVec(normal);
        // The simulation tests capsules and off-centre shapes iteratively; the exact test sharpens point and normal.
        if (c.RayCast(origin, d, MathF.Min(lambda + 1e-3f, maxDistance), out float exact, out var exactNormal)) { lambda = exact; n = exactNormal; }
        hit = new RaycastHit3D(c, origin + d * lambda, n, lambda);
        return true;
    }

    private bool CastFan(Vec3 origin, Vec3 d, float maxDistance, out RaycastHit3D hit)
    {
        hit = default;
        if (!_fanReady)
        {
            _fan.Clear();
            var reach = new Vec3(maxDistance, maxDistance, maxDistance);
            var box = new JBoundingBox(ToJ(origin - reach), ToJ(origin + reach));
            _candidates.Clear();
            Simulation.DynamicTree.Query(_candidates, in box);
            for (int i = 0; i < _candidates.Count; i++)
                if (_shapeOwners.TryGetValue(_candidates[i], out var c)) _fan.Add(c);
            _candidates.Clear();
            _fanReady = true;
        }
        float best = maxDistance;
        Collider3D? bestCollider = null;
        Vec3 bestNormal = default;
        float ix = d.X != 0f ? 1f / d.X : float.PositiveInfinity, iy = d.Y != 0f ? 1f / d.Y : float.PositiveInfinity, iz = d.Z != 0f ? 1f / d.Z : float.PositiveInfinity;
        for (int i = 0; i < _fan.Count; i++)
        {
            var c = _fan[i];
            if ((_mask & (1u << c.SceneObject.Layer)) == 0 || c.Shape is not { } shape) continue;
            var bounds = shape.WorldBoundingBox;
            if (!RayMeetsBox(origin, d, ix, iy, iz, best, ToVec(bounds.Min), ToVec(bounds.Max))) continue;
            if (!c.RayCast(origin, d, best, out float t, out var normal) || (t == best && bestCollider is not null)) continue;
            best = t; bestCollider = c; bestNormal = normal;
        }
        if (bestCollider is null) return false;
        hit = new RaycastHit3D(bestCollider, origin + d * best, bestNormal, best);
        return true;
    }

    /// <summary>Slab test: whether the ray's stretch from 0 to <paramref name="maxDistance"/> meets the box; i* are 1 / direction (infinite for 0).</summary>
    private static bool RayMeetsBox(Vec3 o, Vec3 d, float ix, float iy, float iz, float maxDistance, Vec3 min, Vec3 max)
    {
        float lo = 0f, hi = maxDistance;
        return Slab(o.X, d.X, ix, min.X, max.X, ref lo, ref hi) && Slab(o.Y, d.Y, iy, min.Y, max.Y, ref lo, ref hi)
            && Slab(o.Z, d.Z, iz, min.Z, max.Z, ref lo, ref hi);
    }

    private static bool Slab(float o, float d, float inv, float min, float max, ref float lo, ref float hi)
    {
        if (d == 0f) return o >= min && o <= max;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > lo) lo = a;
        if (b < hi) hi = b;
        return lo <= hi;
    }

    // The exact test here is cheap next to the simulation's own, which then runs only on shapes the ray really meets.
    private bool RayPre(IDynamicTreeProxy proxy)
        => _shapeOwners.TryGetValue(proxy, out var c) && (_mask & (1u << c.SceneObject.Layer)) != 0
        && c.RayCast(_rayOrigin, _rayDirection, _rayLimit, out _, out _);

    // A zero normal marks a ray that starts inside the shape.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every collider on <paramref name="layerMask"/> (all but layer 2
    /// by default) whose shape overlaps the sphere of <paramref name="radius"/> around <paramref name="center"/> (world
    /// space); touching counts. Returns the count.
    /// </summary>
    public int OverlapSphere(Vec3 center, float radius, List<Collider3D> results, LayerBits? layerMask = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!center.IsFinite || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        Sync();
        if (_shapeOwners.Count == 0) return 0;
        uint mask = (layerMask ?? LayerBits.DefaultRaycast).Value;
        var box = new JBoundingBox(ToJ(center - new Vec3(radius, radius, radius)), ToJ(center + new Vec3(radius, radius, radius)));
        _candidates.Clear();
        Simulation.DynamicTree.Query(_candidates, in box);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!_shapeOwners.TryGetValue(_candidates[i], out var c)) continue;
            if ((mask & (1u << c.SceneObject.Layer)) == 0) continue;
            if (c.OverlapsSphere(center, radius)) results.Add(c);
        }
        _candidates.Clear();
        return results.Count;
    }

    /// <summary>Allocating form of <see cref="OverlapSphere"/>: a new array of the overlapping colliders.</summary>
    public Collider3D[] OverlapSphereAll(Vec3 center, float radius, LayerBits? layerMask = null)
    {
        OverlapSphere(center, radius, _scratch, layerMask);
        var all = _scratch.ToArray();
        _scratch.Clear();
        return all;
    }
}
