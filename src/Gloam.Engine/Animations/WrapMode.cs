namespace Gloam.Engine.Animations;

/// <summary>What a clip's time does beyond its length.</summary>
public enum WrapMode
{
    /// <summary>The mode of the <see cref="Animation"/> component that plays the clip (<see cref="Once"/> when it names none).</summary>
    Default = 0,
    /// <summary>Plays to the end, stops there and leaves the pose of the last frame.</summary>
    Once = 1,
    /// <summary>Starts again from the beginning at the end.</summary>
    Loop = 2,
    /// <summary>Plays forwards, then backwards, then forwards again.</summary>
    PingPong = 4,
    /// <summary>Holds the last frame and keeps playing (the state stays enabled).</summary>
    ClampForever = 8,
}
