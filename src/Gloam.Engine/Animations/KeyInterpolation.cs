namespace Gloam.Engine.Animations;

/// <summary>How a curve moves from one key to the next; a key's mode shapes the segment that starts at it.</summary>
public enum KeyInterpolation
{
    /// <summary>Cubic Hermite through the keys with their in and out tangents (automatic ones when a key gives none).</summary>
    Hermite,
    /// <summary>Straight from this key's value to the next one's.</summary>
    Linear,
    /// <summary>Holds this key's value until the next key (a step).</summary>
    Constant,
}
