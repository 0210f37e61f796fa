using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Jitter2.Collision.Shapes;

namespace Gloam.Engine.Physics;

/// <summary>
/// Base of the 3D collider shapes. A shape is given in its object's local space around <see cref="Center"/> and follows
/// the object's world position, rotation and scale (through its parents); it takes part in queries and collisions while
/// the component is enabled on an active object, on its object's layer. The nearest <see cref="Rigidbody3D"/> on the
/// object or an ancestor carries it as part of its shape; without one the collider is static.
/// </summary>
[RunInEditMode]
public abstract class Collider3D : Component
{
    private Vec3 _center;
    private Physics3DWorld? _world;

    // World-space shape for exact overlap tests, refreshed with the body pose.
    internal Vec3 WorldCenter;
    internal Quat WorldRotation = Quat.Identity;
    internal Vec3 WorldHalfExtents;
    internal float WorldRadius;
    internal Vec3 WorldSegmentA, WorldSegmentB;

    internal RigidBodyShape? Shape;
    internal bool Registered;
    internal int MemberIndex = -1;
    internal int SyncedVersion = -1;
    internal bool ShapeDirty = true;
    internal Physics3DWorld.Body3D? Home;
    // Pose and scale of the shape within its body's frame when the shape was last built.
    internal Vec3 BuiltPosition, BuiltScale;
    internal Quat BuiltRotation;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vec3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }

    /// <summary>Marks the collider as a trigger zone: bodies pass through it, while ray casts and overlap queries still see it.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Marks the shape for a rebuild before the next query or step.</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        _world?.MarkDirty();
    }

    /// <summary>Makes the physics shape for the object's world scale, centred on the origin and along the local axes.</summary>
    internal abstract RigidBodyShape CreateShape(Vec3 scale);

    /// <summary>Turn from the physics shape's own axes to the collider's local axes.</summary>
    internal virtual Quat ShapeTurn => Quat.Identity;

    /// <summary>Sets the world-space fields from the transform.</summary>
    internal abstract void UpdateWorldShape(Transform t);

    /// <summary>Whether the shape overlaps a sphere, boundary included.</summary>
    internal abstract bool OverlapsSphere(Vec3 center, float radius);

    /// <summary>
    /// Exact ray test on the world-space shape (unit direction): where the ray enters within
    /// <paramref name="maxDistance"/>. A ray that starts inside does not hit, as in the world's ray casts.
    /// </summary>
    internal abstract bool RayCast(Vec3 origin, Vec3 direction, float maxDistance, out float distance, out Vec3 normal);

    /// <summary>First entry of a ray into a sphere whose surface the origin lies outside of.</summary>
    internal static bool RaySphere(Vec3 o, Vec3 d, Vec3 center, float r, out float t)
    {
        Vec3 m = o - center;
        float b = Vec3.Dot(m, d), c = Vec3.Dot(m, m) - r * r;
        t = 0f;
        if (c <= 0f || b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Joins the runtime's 3D world: ray casts find it and bodies collide with it.</summary>
    protected internal override void OnEnable()
    {
        _world = Runtime.Physics3D;
        _world.AddCollider(this);
    }

    /// <summary>Leaves the 3D world.</summary>
    protected internal override void OnDisable() => _world?.RemoveCollider(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}
