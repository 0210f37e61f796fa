namespace Gloam.Game.Lights;

/// <summary>Which side of its polyline a <see cref="ChainLight2D"/> lights, looking along the points in their order.</summary>
public enum ChainLightSide
{
    /// <summary>The left of the direction of travel (up, for points running left to right).</summary>
    Left = 0,
    /// <summary>The right of the direction of travel (down, for points running left to right).</summary>
    Right = 1,
    /// <summary>Both sides.</summary>
    Both = 2,
}
