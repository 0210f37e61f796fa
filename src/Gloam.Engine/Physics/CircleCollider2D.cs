namespace Gloam.Engine.Physics;

/// <summary>A circle centred on <see cref="Collider2D.Offset"/>; its radius grows with the larger of the x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override bool IsCircle => true;

    internal override void UpdateWorldShape() => SetWorldCircle(_radius);
}
