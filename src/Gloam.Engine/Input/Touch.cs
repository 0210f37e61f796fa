using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Input;

/// <summary>What a finger did this frame.</summary>
public enum TouchPhase
{
    /// <summary>Touched down this frame.</summary>
    Began,
    /// <summary>Moved since the previous frame.</summary>
    Moved,
    /// <summary>Held without moving.</summary>
    Stationary,
    /// <summary>Lifted this frame.</summary>
    Ended,
    /// <summary>Taken away by the system (a call, a gesture of its own).</summary>
    Canceled,
}

/// <summary>One finger on the screen this frame; position in pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vec2 Position, TouchPhase Phase);
