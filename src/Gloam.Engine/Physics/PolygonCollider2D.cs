using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Physics;

/// <summary>
/// A closed polygon through <see cref="Points"/> (convex or not, either winding) in the object's local XY plane,
/// shifted by <see cref="Collider2D.Offset"/>. Assign a new array to change the outline.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vec2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>Outline vertices in local units, in order around the polygon.</summary>
    public Vec2[] Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(Points));
            _points = value;
            MarkShapeDirty();
        }
    }

    internal override bool IsCircle => false;

    internal override void UpdateWorldShape() => SetWorldPolygon(_points);
}
