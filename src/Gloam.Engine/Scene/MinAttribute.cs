namespace Gloam.Engine.Scene;

/// <summary>
/// The least value a numeric setting takes; a scene file giving less is an error naming the file, line and field.
/// On a <c>FloatRange</c> both ends are checked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinAttribute(float min) : Attribute
{
    /// <summary>The least value allowed.</summary>
    public float Min { get; } = min;
}
