namespace Gloam.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame; position in pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vec2 Position, TouchPhase Phase);
