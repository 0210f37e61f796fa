/*
 * Builds the simulation's sphere shape, and separately answers ray and overlap queries from the
 * world centre and radius that UpdateWorldShape stores, so those must be current before a query.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Jitter2.Collision.Shapes;

namespace Gloam.Engine.Physics;

/// <summary>A sphere around <see cref="Collider3D.Center"/>; its radius grows with the largest axis scale.</summary>
public sealed class SphereCollider3D : Collider3D
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override RigidBodyShape CreateShape(Vec3 scale)
        => new SphereShape(Positive(_radius * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z)));

    internal override void UpdateWorldShape(Transform t)
    {
        Vec3 s = t.LossyScale;
        WorldCenter = t.TransformPoint(Center);
        WorldRotation = t.Rotation;
        WorldRadius = MathF.Abs(_radius) * MaxAbs(MaxAbs(s.X, s.Y), s.Z);
    }

    internal override bool RayCast(Vec3 origin, Vec3 direction, float maxDistance, out float distance, out Vec3 normal)
    {
        normal = default;
        // A hit beyond maxDistance returns false with distance still holding the too-far value and
        // normal left at default, so read them only on true.
        if (!RaySphere(origin, direction, WorldCenter, WorldRadius, out distance) || distance > maxDistance) return false;
        normal = (origin + direction * distance - WorldCenter).Normalized;
        return true;
    }

    internal override bool OverlapsSphere(Vec3 center, float radius)
    {
        float r = WorldRadius + radius;
        // Comparing squares avoids a square root, and touching counts: radii 0.5 and 1 with
        // centres 1.5 apart give 2.25 <= 2.25, an overlap.
        return (center - WorldCenter).SqrMagnitude <= r * r;
    }
}
