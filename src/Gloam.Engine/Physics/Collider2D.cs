using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Physics;

/// <summary>
/// Base of the 2D collider shapes. A shape is given in its object's local XY plane and follows the object's world
/// position, z rotation and scale (through its parents); it takes part in queries while the component is enabled
/// on an active object, on its object's layer. Queries hit triggers as well.
/// </summary>
[RunInEditMode]
public abstract class Collider2D : Component
{
    private Vec2 _offset;

    // World-space shape, refreshed by the world when the transform's version or the shape settings change.
    internal Vec2[] WorldPoints = [];
    // Outward unit normal of the edge from point i to point i + 1; filled only for convex outlines.
    internal Vec2[] WorldNormals = [];
    internal int WorldPointCount;
    internal bool WorldConvex;
    internal Vec2 WorldCenter;
    internal float WorldRadius;
    internal Vec2 WorldMin, WorldMax;

    internal int ProxyId = -1;
    internal int SyncedVersion = -1;
    internal bool ShapeDirty = true;
    internal int MemberIndex = -1;
    // The object's transform, held so the sync's version scan does not walk from the component each time.
    internal Transform? Followed;
    private Physics2DWorld? _world;

    /// <summary>Shift of the shape's centre from the object's origin, in local units.</summary>
    public Vec2 Offset { get => _offset; set { _offset = value; MarkShapeDirty(); } }

    /// <summary>Marks the collider as a trigger zone rather than a solid; ray casts and overlap queries see it all the same.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>True for a circle: the world shape is <see cref="WorldCenter"/> and <see cref="WorldRadius"/>, else a polygon.</summary>
    internal abstract bool IsCircle { get; }

    /// <summary>Computes the world-space shape from the transform.</summary>
    internal abstract void UpdateWorldShape();

    /// <summary>Marks the shape for a refresh before the next query.</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        _world?.MarkShapeDirty();
    }

    /// <summary>Joins the runtime's 2D world, so ray casts and area queries find it from the next query on.</summary>
    protected internal override void OnEnable()
    {
        _world = Runtime.Physics2D;
        _world.Register(this);
    }

    /// <summary>Leaves the 2D world: queries no longer find it.</summary>
    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
    }

    /// <summary>Fills <see cref="WorldPoints"/> with the local points moved to world space and sets the bounds.</summary>
    internal void SetWorldPolygon(ReadOnlySpan<Vec2> local)
    {
        if (WorldPoints.Length < local.Length) WorldPoints = new Vec2[local.Length];
        var t = Transform;
        Vec2 min = new(float.PositiveInfinity, float.PositiveInfinity), max = new(float.NegativeInfinity, float.NegativeInfinity);
        for (int i = 0; i < local.Length; i++)
        {
            Vec3 w = t.TransformPoint(new Vec3(local[i].X + _offset.X, local[i].Y + _offset.Y, 0f));
            var p = new Vec2(w.X, w.Y);
            WorldPoints[i] = p;
            min = new Vec2(MathF.Min(min.X, p.X), MathF.Min(min.Y, p.Y));
            max = new Vec2(MathF.Max(max.X, p.X), MathF.Max(max.Y, p.Y));
        }
        WorldPointCount = local.Length;
        if (local.Length == 0) { Vec3 o = t.Position; min = max = new Vec2(o.X, o.Y); }
        WorldMin = min; WorldMax = max;
        WorldConvex = ComputeNormalsIfConvex(WorldPoints.AsSpan(0, local.Length));
    }

    /// <summary>Fills <see cref="WorldNormals"/> and returns true when the outline is convex (either winding).</summary>
    private bool ComputeNormalsIfConvex(ReadOnlySpan<Vec2> pts)
    {
        int n = pts.Length;
        if (n < 3) return false;
        float turn = 0f;
        for (int i = 0; i < n; i++)
        {
            Vec2 a = pts[i], b = pts[(i + 1) % n], c = pts[(i + 2) % n];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross == 0f) continue;
            if (turn == 0f) turn = cross;
            else if ((cross > 0f) != (turn > 0f)) return false;
        }
        if (turn == 0f) return false;
        if (WorldNormals.Length < n) WorldNormals = new Vec2[n];
        // Counter-clockwise outlines have their outside on the right of each edge.
        float side = turn > 0f ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            Vec2 e = pts[(i + 1) % n] - pts[i];
            WorldNormals[i] = new Vec2(e.Y * side, -e.X * side).Normalized;
        }
        return true;
    }

    /// <summary>Sets the world circle from a local radius; the radius scales with the larger of the x and y scales.</summary>
    internal void SetWorldCircle(float localRadius)
    {
        var t = Transform;
        Vec3 c = t.TransformPoint(new Vec3(_offset.X, _offset.Y, 0f));
        Vec3 s = t.LossyScale;
        WorldCenter = new Vec2(c.X, c.Y);
        WorldRadius = MathF.Abs(localRadius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        WorldMin = new Vec2(c.X - WorldRadius, c.Y - WorldRadius);
        WorldMax = new Vec2(c.X + WorldRadius, c.Y + WorldRadius);
        WorldPointCount = 0;
    }
}
