namespace Gloam.Game.Gestures;

/// <summary>A gesture document that cannot be read: not well-formed, a missing attribute, a coordinate that is no number, or no points.</summary>
public sealed class GestureFormatException : FormatException
{
    public GestureFormatException(string message) : base(message) { }
    public GestureFormatException(string message, Exception inner) : base(message, inner) { }
}
