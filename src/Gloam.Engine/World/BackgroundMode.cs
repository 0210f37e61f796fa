using Gloam.Engine.Rendering;

namespace Gloam.Engine.World;

/// <summary>What a perspective camera that clears its view shows behind the world.</summary>
public enum BackgroundMode
{
    /// <summary>The camera's own <see cref="Camera.BackgroundColor"/>.</summary>
    Camera,
    /// <summary>One colour, <see cref="WorldEnvironment.BackgroundColor"/>.</summary>
    Color,
    /// <summary>A vertical gradient by view direction: <see cref="WorldEnvironment.SkyTop"/> overhead, <see cref="WorldEnvironment.SkyHorizon"/> level, <see cref="WorldEnvironment.SkyBottom"/> below.</summary>
    Sky,
}
