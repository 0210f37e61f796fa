namespace Gloam.Engine.Scene;

/// <summary>
/// The greatest value a numeric setting takes; a scene file giving more is an error naming the file, line and field,
/// so a mistyped count cannot make a scene that runs out of memory. On a <c>FloatRange</c> both ends are checked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MaxAttribute(float max) : Attribute
{
    /// <summary>The greatest value allowed.</summary>
    public float Max { get; } = max;
}
