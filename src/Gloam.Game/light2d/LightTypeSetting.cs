namespace Gloam.Game.Lights;

/// <summary>Kind of a <see cref="Light2D"/>: lit area around it, a parallel beam, or the shadows inside its radius.</summary>
public enum LightTypeSetting
{
    Radial = 0,
    Directional = 1,
    Shadow = 2,
}
