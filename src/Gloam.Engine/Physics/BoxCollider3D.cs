using Jitter2.Collision.Shapes;

namespace Gloam.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider3D.Center"/>, aligned with the object's axes.</summary>
public sealed class BoxCollider3D : Collider3D
{
    private Vec3 _size = Vec3.One;

    /// <summary>Full size along the local x, y and z axes, in local units.</summary>
    public Vec3 Size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override RigidBodyShape CreateShape(Vec3 scale)
        => new BoxShape(Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z));

    internal override void UpdateWorldShape(Transform t)
    {
        Vec3 s = t.LossyScale;
        WorldCenter = t.TransformPoint(Center);
        WorldRotation = t.Rotation;
        WorldHalfExtents = new Vec3(MathF.Abs(_size.X * s.X), MathF.Abs(_size.Y * s.Y), MathF.Abs(_size.Z * s.Z)) * 0.5f;
    }

    internal override bool OverlapsSphere(Vec3 center, float radius)
    {
        // Closest point of the box to the sphere's centre, found in the box's own frame.
        Vec3 p = Quat.Inverse(WorldRotation) * (center - WorldCenter);
        Vec3 h = WorldHalfExtents;
        Vec3 q = new(Mathf.Clamp(p.X, -h.X, h.X), Mathf.Clamp(p.Y, -h.Y, h.Y), Mathf.Clamp(p.Z, -h.Z, h.Z));
        return (p - q).SqrMagnitude <= radius * radius;
    }
}
