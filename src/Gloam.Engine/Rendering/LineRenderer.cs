using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Draws a polyline through its positions as a flat ribbon facing the camera, its width and colour interpolated
/// from start to end, its corners and ends shaped by <see cref="Join"/> and <see cref="Cap"/> (see <see cref="LineRibbon"/>).
/// Positions are world space, or local to the object when <see cref="UseWorldSpace"/> is false.
/// </summary>
[RunInEditMode]
public sealed class LineRenderer : Component
{
    internal override void OnAttached(Runtime runtime) => runtime.Rendering.Add(this);

    private Vec3[] _positions = new Vec3[2];
    private int _count = 2;

    /// <summary>Number of positions in use; growing keeps the existing ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"line renderer on '{Name}': position count must be 0 or more");
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            if (value > _count) Array.Clear(_positions, _count, value - _count);
            _count = value;
        }
    }

    /// <summary>The positions in use, world or local space as <see cref="UseWorldSpace"/> says.</summary>
    public ReadOnlySpan<Vec3> Positions => _positions.AsSpan(0, _count);
    /// <summary>Ribbon width in world units at the first position.</summary>
    public float StartWidth { get; set; } = 0.1f;
    /// <summary>Ribbon width in world units at the last position.</summary>
    public float EndWidth { get; set; } = 0.1f;
    /// <summary>Both widths at once; reads the start width.</summary>
    [NotStored] public float Width { get => StartWidth; set { StartWidth = value; EndWidth = value; } }
    /// <summary>Colour at the first position, blended towards <see cref="EndColor"/> along the line.</summary>
    public Rgba StartColor { get; set; } = Rgba.White;
    /// <summary>Colour at the last position.</summary>
    public Rgba EndColor { get; set; } = Rgba.White;
    /// <summary>Whether positions are world points (true) or points local to this object's transform.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last position back to the first.</summary>
    public bool Loop { get; set; }
    /// <summary>Material drawn with; the host uses unlit vertex colour when none is set.</summary>
    public Material? Material { get; set; }
    /// <summary>Draw order among transparent renderers: higher draws later.</summary>
    public int SortingOrder { get; set; }
    /// <summary>How the ribbon turns corners; mitred by default.</summary>
    public LineJoin Join { get; set; } = LineJoin.Miter;
    /// <summary>How far a mitred corner may reach, in half widths, before it is bevelled instead (at least 1).</summary>
    public float MiterLimit
    {
        get => _miterLimit;
        set => _miterLimit = value >= 1f && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"line renderer on '{Name}': MiterLimit must be 1 or more");
    }
    private float _miterLimit = 4f;
    /// <summary>How the two ends of an open line look; square at the end points by default.</summary>
    public LineCap Cap { get; set; } = LineCap.Butt;

    /// <summary>Sets position <paramref name="index"/> (0 to <see cref="PositionCount"/> − 1).</summary>
    public void SetPosition(int index, Vec3 position)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"line renderer on '{Name}' has {_count} positions; index {index} is outside them");
        _positions[index] = position;
    }

    /// <summary>Position <paramref name="index"/>, in the space <see cref="UseWorldSpace"/> says.</summary>
    public Vec3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"line renderer on '{Name}' has {_count} positions; index {index} is outside them");
        return _positions[index];
    }

    /// <summary>Replaces all positions: the count becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vec3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>Position <paramref name="index"/> in world space.</summary>
    public Vec3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    /// <summary>Width in world units at fraction <paramref name="t"/> (0 at the start, 1 at the end) of the line.</summary>
    public float WidthAt(float t) => Mathf.Lerp(StartWidth, EndWidth, t);
    /// <summary>Colour at fraction <paramref name="t"/> (0 at the start, 1 at the end) of the line.</summary>
    public Rgba ColorAt(float t) => Rgba.Lerp(StartColor, EndColor, t);

    internal override void CopyEngineStateFrom(Component source, ObjectCloner map)
    {
        // Spelled out: copying the combined Width after the end width would overwrite it.
        var l = (LineRenderer)source;
        SetPositions(l.Positions);
        StartWidth = l.StartWidth; EndWidth = l.EndWidth;
        StartColor = l.StartColor; EndColor = l.EndColor;
        UseWorldSpace = l.UseWorldSpace; Loop = l.Loop; Material = l.Material; SortingOrder = l.SortingOrder;
        Join = l.Join; MiterLimit = l.MiterLimit; Cap = l.Cap;
    }

    /// <summary>Whether the line takes part in drawing now.</summary>
    public bool ShouldDraw => IsActiveAndEnabled && _count >= 2;
}
