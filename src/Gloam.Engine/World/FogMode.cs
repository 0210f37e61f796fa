namespace Gloam.Engine.World;

/// <summary>How fog thickens with distance from the camera.</summary>
public enum FogMode
{
    /// <summary>No fog.</summary>
    Off,
    /// <summary>None before <see cref="WorldEnvironment.FogStart"/>, full at <see cref="WorldEnvironment.FogEnd"/>, linear between.</summary>
    Linear,
    /// <summary>Clear fraction e^(−density × distance): thickens from the camera on.</summary>
    Exponential,
}
