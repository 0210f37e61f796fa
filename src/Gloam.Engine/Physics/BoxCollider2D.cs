using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Physics;

/// <summary>A rectangle centred on <see cref="Collider2D.Offset"/> in the object's local XY plane.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vec2 _size = Vec2.One;
    private readonly Vec2[] _corners = new Vec2[4];

    /// <summary>Width and height in local units.</summary>
    public Vec2 Size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override bool IsCircle => false;

    internal override void UpdateWorldShape()
    {
        float hx = _size.X * 0.5f, hy = _size.Y * 0.5f;
        _corners[0] = new Vec2(-hx, -hy);
        _corners[1] = new Vec2(hx, -hy);
        _corners[2] = new Vec2(hx, hy);
        _corners[3] = new Vec2(-hx, hy);
        SetWorldPolygon(_corners);
    }
}
