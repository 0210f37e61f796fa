namespace Gloam.Engine.Mathematics;

/// <summary>Axis-aligned rectangle by position and size, in the space of its user (GUI pixels with y down, or world units).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge.</summary>
    public float XMax => X + Width;
    /// <summary>Far edge along y.</summary>
    public float YMax => Y + Height;
    /// <summary>Corner at (X, Y).</summary>
    public Vec2 Position => new(X, Y);
    /// <summary>Width and height.</summary>
    public Vec2 Size => new(Width, Height);
    /// <summary>Middle point.</summary>
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>Whether <paramref name="p"/> lies inside (the far edges excluded).</summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    /// <summary>Whether the two rectangles overlap.</summary>
    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;
    /// <summary>Rectangle spanning two corners.</summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
