using Jitter2.Collision.Shapes;

namespace Gloam.Engine;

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
