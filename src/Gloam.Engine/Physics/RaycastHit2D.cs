using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Physics;

/// <summary>What a 2D ray cast hit: the collider, the world point and surface normal, and the distance along the ray. Default when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vec2 point, Vec2 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    /// <summary>The collider hit, or null for no hit.</summary>
    public Collider2D? Collider { get; }
    /// <summary>World point where the ray met the shape; the zero point when nothing was hit.</summary>
    public Vec2 Point { get; }
    /// <summary>Unit surface normal at the hit point, facing the ray's origin.</summary>
    public Vec2 Normal { get; }
    /// <summary>Distance from the ray's origin to <see cref="Point"/>, in world units.</summary>
    public float Distance { get; }
    /// <summary>Transform of the hit collider's object.</summary>
    public Transform? Transform => Collider?.Transform;
    /// <summary>Whether something was hit.</summary>
    public bool IsHit => Collider != null;

    /// <summary>The collider's name, the point and the distance, or "no hit".</summary>
    public override string ToString() => IsHit ? $"hit {Collider!.Name} at {Point}, distance {Distance}" : "no hit";
}
