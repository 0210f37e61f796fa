using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Jitter2.Collision.Shapes;

namespace Gloam.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Collider3D.Center"/> along the local axis <see cref="Direction"/>: a cylinder of
/// <see cref="Radius"/> capped by half-spheres, <see cref="Height"/> long from tip to tip.
/// </summary>
public sealed class CapsuleCollider3D : Collider3D
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>Radius in local units.</summary>
    public float Radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    /// <summary>Length from tip to tip in local units, caps included.</summary>
    public float Height { get => _height; set { _height = value; MarkShapeDirty(); } }
    /// <summary>Local axis of the capsule: 0 for x, 1 for y, 2 for z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(Direction), value, $"capsule direction on '{Name}' must be 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            MarkShapeDirty();
        }
    }

    private static float Axis(Vec3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    private static Vec3 Unit(int axis) => axis == 0 ? Vec3.Right : axis == 1 ? Vec3.Up : Vec3.Forward;

    private (float Radius, float HalfSegment) Scaled(Vec3 scale)
    {
        float across = _direction switch
        {
            0 => MaxAbs(scale.Y, scale.Z),
            1 => MaxAbs(scale.X, scale.Z),
            _ => MaxAbs(scale.X, scale.Y),
        };
        float r = MathF.Abs(_radius) * across;
        float half = MathF.Max(0f, MathF.Abs(_height * Axis(scale, _direction)) * 0.5f - r);
        return (r, half);
    }

    internal override RigidBodyShape CreateShape(Vec3 scale)
    {
        var (r, half) = Scaled(scale);
        return new CapsuleShape(Positive(r), half * 2f);
    }

    // The physics capsule runs along its y axis.
    internal override Quat ShapeTurn => _direction switch
    {
        0 => Quat.AngleAxis(90f, Vec3.Forward),
        2 => Quat.AngleAxis(90f, Vec3.Right),
        _ => Quat.Identity,
    };

    internal override void UpdateWorldShape(Transform t)
    {
        var (r, half) = Scaled(t.LossyScale);
        WorldCenter = t.TransformPoint(Center);
        WorldRotation = t.Rotation;
        WorldRadius = r;
        Vec3 axis = WorldRotation * Unit(_direction) * half;
        WorldSegmentA = WorldCenter - axis;
        WorldSegmentB = WorldCenter + axis;
    }

    internal override bool RayCast(Vec3 origin, Vec3 direction, float maxDistance, out float distance, out Vec3 normal)
    {
        Vec3 a = WorldSegmentA, ab = WorldSegmentB - a, ao = origin - a;
        float r = WorldRadius, len2 = ab.SqrMagnitude;
        distance = 0f; normal = default;
        float u = len2 > 0f ? Mathf.Clamp01(Vec3.Dot(ao, ab) / len2) : 0f;
        if ((ao - ab * u).SqrMagnitude <= r * r) return false;
        // The capsule is the union of a cylinder about the segment and a sphere at each end: the first entry into any
        // of them is the entry into the capsule.
        float best = float.PositiveInfinity;
        Vec3 bestNormal = default;
        if (len2 > 0f)
        {
            float abd = Vec3.Dot(ab, direction), abo = Vec3.Dot(ab, ao);
            float qa = len2 - abd * abd, qb = len2 * Vec3.Dot(ao, direction) - abo * abd;
            float qc = len2 * ao.SqrMagnitude - abo * abo - r * r * len2;
            float disc = qb * qb - qa * qc;
            if (qa > 1e-12f && disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                float y = abo + t * abd;
                if (t >= 0f && y > 0f && y < len2)
                {
                    best = t;
                    bestNormal = (ao + direction * t - ab * (y / len2)) / r;
                }
            }
        }
        if (RaySphere(origin, direction, a, r, out float ta) && ta < best) { best = ta; bestNormal = (origin + direction * ta - a) / r; }
        Vec3 b = WorldSegmentB;
        if (RaySphere(origin, direction, b, r, out float tb) && tb < best) { best = tb; bestNormal = (origin + direction * tb - b) / r; }
        if (best > maxDistance) return false;
        distance = best;
        normal = bestNormal.Normalized;
        return true;
    }

    internal override bool OverlapsSphere(Vec3 center, float radius)
    {
        Vec3 ab = WorldSegmentB - WorldSegmentA;
        float len2 = ab.SqrMagnitude;
        float u = len2 > 0f ? Mathf.Clamp01(Vec3.Dot(center - WorldSegmentA, ab) / len2) : 0f;
        Vec3 closest = WorldSegmentA + ab * u;
        float r = WorldRadius + radius;
        return (center - closest).SqrMagnitude <= r * r;
    }
}
