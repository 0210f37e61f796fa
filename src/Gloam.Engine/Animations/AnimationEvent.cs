using Gloam.Engine.Scene;

namespace Gloam.Engine.Animations;

/// <summary>
/// A call a clip makes when playback crosses <see cref="Time"/>: the operation <see cref="FunctionName"/> on the
/// components of the animated object. An operation may take no argument, one of the parameters (float, int, string,
/// an engine object) or the event itself.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Time in seconds from the start of the clip.</summary>
    public float Time { get; init; }
    /// <summary>Name of the operation called.</summary>
    public required string FunctionName { get; init; }
    /// <summary>Argument for an operation taking a float.</summary>
    public float FloatParameter { get; init; }
    /// <summary>Argument for an operation taking an int.</summary>
    public int IntParameter { get; init; }
    /// <summary>Argument for an operation taking a string.</summary>
    public string? StringParameter { get; init; }
    /// <summary>Argument for an operation taking an engine object (an asset, for instance).</summary>
    public EngineObject? ObjectReferenceParameter { get; init; }
    /// <summary>Where the event was read from ("file, line N"), for messages; null for events made in code.</summary>
    public string? Source { get; init; }

    /// <inheritdoc/>
    public override string ToString() => $"{FunctionName} at {Time} s";
}
