using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Physics;

/// <summary>What a 3D ray cast hit: the collider, the world point and surface normal, and the distance along the ray.</summary>
public readonly struct RaycastHit3D
{
    internal RaycastHit3D(Collider3D collider, Vec3 point, Vec3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    /// <summary>The collider hit, or null for no hit.</summary>
    public Collider3D? Collider { get; }
    /// <summary>World point where the ray met the shape.</summary>
    public Vec3 Point { get; }
    /// <summary>Unit surface normal at the hit point, in world space.</summary>
    public Vec3 Normal { get; }
    /// <summary>Distance from the ray's origin to <see cref="Point"/>, in world units.</summary>
    public float Distance { get; }
    /// <summary>Transform of the hit collider's object.</summary>
    public Transform? Transform => Collider?.Transform;

    /// <summary>The collider's name, the point and the distance, or "no hit".</summary>
    public override string ToString() => Collider is not null ? $"hit {Collider.Name} at {Point}, distance {Distance}" : "no hit";
}
