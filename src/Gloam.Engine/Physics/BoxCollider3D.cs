using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Jitter2.Collision.Shapes;

namespace Gloam.Engine.Physics;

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

    internal override bool RayCast(Vec3 origin, Vec3 direction, float maxDistance, out float distance, out Vec3 normal)
    {
        // Slabs of the box in its own frame; the axis entered last gives the normal.
        Quat inverse = Quat.Inverse(WorldRotation);
        Vec3 p = inverse * (origin - WorldCenter), d = inverse * direction, h = WorldHalfExtents;
        distance = 0f; normal = default;
        if (MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z) return false;
        float enter = 0f, exit = maxDistance;
        int axis = -1;
        if (!Slab(p.X, d.X, h.X, 0, ref enter, ref exit, ref axis) || !Slab(p.Y, d.Y, h.Y, 1, ref enter, ref exit, ref axis)
            || !Slab(p.Z, d.Z, h.Z, 2, ref enter, ref exit, ref axis) || axis < 0)
            return false;
        distance = enter;
        float sign = (axis == 0 ? d.X : axis == 1 ? d.Y : d.Z) > 0f ? -1f : 1f;
        Vec3 local = axis == 0 ? new Vec3(sign, 0f, 0f) : axis == 1 ? new Vec3(0f, sign, 0f) : new Vec3(0f, 0f, sign);
        normal = WorldRotation * local;
        return true;
    }

    private static bool Slab(float p, float d, float h, int index, ref float enter, ref float exit, ref int axis)
    {
        if (d == 0f) return MathF.Abs(p) <= h;
        float a = (-h - p) / d, b = (h - p) / d;
        if (a > b) (a, b) = (b, a);
        if (a > enter) { enter = a; axis = index; }
        else if (axis < 0 && a == enter) axis = index;
        if (b < exit) exit = b;
        return enter <= exit;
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
