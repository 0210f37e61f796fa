namespace Gloam.Game.Gestures;

/// <summary>One sample of a drawn gesture: a position and the index of the stroke it belongs to (0 for the first).</summary>
public readonly record struct Point(float X, float Y, int StrokeID)
{
    public override string ToString() => $"({X}, {Y}) #{StrokeID}";
}
