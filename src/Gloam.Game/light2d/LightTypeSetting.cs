namespace Gloam.Game.Lights;

/// <summary>Kind of a <see cref="Light2D"/>: lit area around it, a parallel beam, or the shadows inside its radius.</summary>
public enum LightTypeSetting
{
    /// <summary>Rays from the light's position out to its radius, within its cone: the lit area stops at colliders.</summary>
    Radial = 0,
    /// <summary>A beam of parallel rays, as wide as the beam size and as long as the beam range, stopping at colliders.</summary>
    Directional = 1,
    /// <summary>The shadows that the colliders inside the radius cast away from the light, instead of the lit area.</summary>
    Shadow = 2,
}
