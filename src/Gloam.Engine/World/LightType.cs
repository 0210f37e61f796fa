namespace Gloam.Engine.World;

/// <summary>How a scene <see cref="Light"/> shines.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the light's +z, like the sun; position does not matter.</summary>
    Directional,
    /// <summary>From the light's position in all directions, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
    /// <summary>From the light's position in a cone about its +z of <see cref="Light.SpotAngle"/> degrees, fading with range.</summary>
    Spot,
}
