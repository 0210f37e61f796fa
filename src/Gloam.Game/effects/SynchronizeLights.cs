using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.World;


namespace Gloam.Game.Effects;

/// <summary>
/// Feeds up to two scene lights into its object's own material every late pass: each light's direction towards it
/// ("_LightDirection0/1") and colour ("_MyLightColor0/1"), as the "TwoDirectionalLights" shader reads them.
/// </summary>
public sealed class SynchronizeLights : Component
{
    /// <summary>Light fed into the properties ending in 0; none leaves them.</summary>
    public Light? light0;
    /// <summary>Light fed into the properties ending in 1; none leaves them.</summary>
    public Light? light1;

    /// <summary>Writes the direction and colour of each light that is set into the renderer's own material.</summary>
    protected override void OnLateUpdate()
    {
        if (light0.Exists()) Feed(light0!, "_LightDirection0", "_MyLightColor0");
        if (light1.Exists()) Feed(light1!, "_LightDirection1", "_MyLightColor1");
    }

    private void Feed(Light light, string directionProperty, string colorProperty)
    {
        var renderer = GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"SynchronizeLights on '{Name}' needs a MeshRenderer on the same object");
        var material = renderer.Material
            ?? throw new InvalidOperationException($"SynchronizeLights on '{Name}': its MeshRenderer has no material to feed");
        // The light shines along its +z, so the direction towards it is its −z; the shader takes it as (x, y, z, 0).
        material.SetVector(directionProperty, light.Transform.Rotation * new Vec3(0f, 0f, -1f));
        material.SetColor(colorProperty, light.Color);
    }
}
