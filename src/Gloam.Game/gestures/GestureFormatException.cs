namespace Gloam.Game.Gestures;

/// <summary>A gesture document that cannot be read: not well-formed, a missing attribute, a coordinate that is no number, or no points.</summary>
public sealed class GestureFormatException : FormatException
{
    /// <summary>A fault described by <paramref name="message"/>, which names what is wrong and where.</summary>
    public GestureFormatException(string message) : base(message) { }
    /// <summary>A fault described by <paramref name="message"/>, caused by <paramref name="inner"/> (an XML or number parse failure).</summary>
    public GestureFormatException(string message, Exception inner) : base(message, inner) { }
}
