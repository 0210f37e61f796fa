namespace Gloam.Game.Gestures;

/// <summary>One sample of a drawn gesture: a position and the index of the stroke it belongs to (0 for the first).</summary>
public readonly record struct Point(float X, float Y, int StrokeID)
{
    /// <summary>The position and the stroke, e.g. <c>(12, -40) #0</c>.</summary>
    public override string ToString() => $"({X}, {Y}) #{StrokeID}";
}
