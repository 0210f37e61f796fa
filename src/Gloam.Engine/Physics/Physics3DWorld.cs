using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gloam.Engine;

/// <summary>
/// The 3D colliders and bodies of one runtime in a rigid-body world. Each object with colliders or a
/// <see cref="Rigidbody3D"/> is one physics body (static without a rigidbody). Poses are synced lazily before each
/// query and step, and only for objects whose transform version or settings changed; the fixed step simulates the
/// bodies and writes their poses back.
/// </summary>
public sealed class Physics3DWorld : IRuntimeSystem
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
        public Vec3 ShapeScale = new(float.NaN, float.NaN, float.NaN);
        public bool ShapesDirty = true;
        public bool SettingsDirty = true;
        public int Index = -1;
    }

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly Dictionary<SceneObject, Body3D> _byObject = [];
    private readonly List<Body3D> _entries = [];
    private readonly Dictionary<IDynamicTreeProxy, Collider3D> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private int _syncedTransformVersion = -1;
    private bool _anyDirty;

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private uint _mask;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<Collider3D> _scratch = [];

    internal Physics3DWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World { Gravity = ToJ(Gravity), SubstepCount = 2 };
        _rayPre = RayPre;
        _rayPost = RayPost;
        runtime.Systems.Add(this);
        runtime.PointerPicker ??= PointerPicking.Pick;
    }

    ~Physics3DWorld() => _world.Dispose();

    internal static JVector ToJ(Vec3 v) => new(v.X, v.Y, v.Z);
    internal static Vec3 ToVec(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quat q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quat ToQuat(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- membership -------------------------------------------------------------------------

    private Body3D EntryFor(SceneObject owner)
    {
        if (_byObject.TryGetValue(owner, out var e)) return e;
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Damping = (0f, 0f);
        e = new Body3D(owner, body) { Index = _entries.Count };
        body.Tag = e;
        _byObject.Add(owner, e);
        _entries.Add(e);
        return e;
    }

    private void DropIfEmpty(Body3D e)
    {
        if (e.Colliders.Count > 0 || e.Rigidbody is not null) return;
        _world.Remove(e.Body);
        _byObject.Remove(e.Owner);
        var last = _entries[^1];
        _entries[e.Index] = last;
        last.Index = e.Index;
        _entries.RemoveAt(_entries.Count - 1);
    }

    internal void AddCollider(Collider3D c)
    {
        if (c.Registered) return;
        c.Registered = true;
        var e = EntryFor(c.SceneObject);
        e.Colliders.Add(c);
        e.ShapesDirty = true;
        _anyDirty = true;
    }

    internal void RemoveCollider(Collider3D c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (!_byObject.TryGetValue(c.SceneObject, out var e)) return;
        e.Colliders.Remove(c);
        if (c.Shape is { } s)
        {
            _shapeOwners.Remove(s);
            e.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
        }
        e.SettingsDirty = true;
        _anyDirty = true;
        DropIfEmpty(e);
    }

    internal void AddRigidbody(Rigidbody3D rb)
    {
        var e = EntryFor(rb.SceneObject);
        if (e.Rigidbody == rb) return;
        e.Rigidbody = rb;
        rb.Entry = e;
        // The body must be dynamic or kinematic before it takes velocities.
        ApplySettings(e);
        e.SettingsDirty = true;
        e.Body.Velocity = ToJ(rb.StoredVelocity);
        e.Body.AngularVelocity = ToJ(rb.StoredAngularVelocity);
        e.SettingsDirty = true;
        _anyDirty = true;
    }

    internal void RemoveRigidbody(Rigidbody3D rb)
    {
        if (rb.Entry is not { } e || e.Rigidbody != rb) return;
        rb.KeepVelocities(ToVec(e.Body.Velocity), ToVec(e.Body.AngularVelocity));
        rb.Entry = null;
        e.Rigidbody = null;
        e.SettingsDirty = true;
        _anyDirty = true;
        DropIfEmpty(e);
    }

    internal void MarkShapesDirty(Collider3D c)
    {
        if (c.Registered && _byObject.TryGetValue(c.SceneObject, out var e)) { e.ShapesDirty = true; _anyDirty = true; }
    }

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
        for (int i = 0; i < _entries.Count; i++) SyncEntry(_entries[i]);
    }

    private void SyncEntry(Body3D e)
    {
        var t = e.Owner.Transform;
        int v = t.Version;
        bool moved = v != e.SyncedVersion;
        if (!moved && !e.ShapesDirty && !e.SettingsDirty) return;
        Vec3 scale = t.LossyScale;
        if (e.ShapesDirty || scale != e.ShapeScale) RebuildShapes(e, scale);
        if (e.SettingsDirty) ApplySettings(e);
        if (moved)
        {
            e.Body.Position = ToJ(t.Position);
            e.Body.Orientation = ToJ(t.Rotation);
            e.SyncedVersion = v;
            if (e.Body.MotionType != MotionType.Static) e.Body.SetActivationState(true);
        }
        for (int i = 0; i < e.Colliders.Count; i++) e.Colliders[i].UpdateWorldShape(t);
    }

    private void RebuildShapes(Body3D e, Vec3 scale)
    {
        e.ShapesDirty = false;
        e.ShapeScale = scale;
        foreach (var c in e.Colliders)
        {
            if (c.Shape is { } old)
            {
                _shapeOwners.Remove(old);
                e.Body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
            }
            var shape = c.CreateShape(scale);
            c.Shape = shape;
            _shapeOwners.Add(shape, c);
            e.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        e.SettingsDirty = true;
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

    void IRuntimeSystem.FixedStep(Runtime runtime)
    {
        Sync();
        bool anyDynamic = false;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Rigidbody is not { } rb || e.Body.MotionType != MotionType.Dynamic) continue;
            anyDynamic = true;
            ApplyPending(e, rb);
        }
        if (!anyDynamic && _entries.Count == 0) return;
        _world.Step(runtime.Time.FixedDeltaTime, false);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Rigidbody is null || e.Body.MotionType != MotionType.Dynamic || !e.Body.IsActive) continue;
            var t = e.Owner.Transform;
            t.Position = ToVec(e.Body.Position);
            t.Rotation = ToQuat(e.Body.Orientation);
            e.SyncedVersion = t.Version;
            for (int k = 0; k < e.Colliders.Count; k++) e.Colliders[k].UpdateWorldShape(t);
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
        // The tree's bound is exclusive; a hit exactly at the maximum distance counts.
        float bound = float.IsFinite(maxDistance) ? MathF.BitIncrement(maxDistance) : float.PositiveInfinity;
        if (!_world.DynamicTree.RayCast(ToJ(origin), ToJ(d), bound, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        var c = _shapeOwners[proxy!];
        hit = new RaycastHit3D(c, origin + d * lambda, ToVec(normal), lambda);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
        => _shapeOwners.TryGetValue(proxy, out var c) && (_mask & (1u << c.SceneObject.Layer)) != 0;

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
        _world.DynamicTree.Query(_candidates, in box);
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
