namespace Gloam.Game.Lights;

/// <summary>Where a runtime's 2D lights cast their rays against 2D colliders (<see cref="Light2D.SetRayCaster"/>).</summary>
public enum LightRayCasterKind
{
    /// <summary>Each ray through the 2D world's tree, one by one.</summary>
    World,
    /// <summary>
    /// Against the colliders of the light's region, copied into flat arrays before each build and tested several at a
    /// time; the same answers as the world's, which still casts the rays that could leave the region.
    /// </summary>
    Flat,
}
