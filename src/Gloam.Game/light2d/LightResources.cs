using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

/// <summary>The built-in resources of the lights: the default material "RadialLight" and the beam material "BeamLight".</summary>
public static class LightResources
{
    /// <summary>Resource path of the material every light uses when it has none of its own.</summary>
    public const string DefaultMaterialPath = "RadialLight";
    /// <summary>Resource path of an additive material for directional lights: bright at the source, fading along the beam and soft at its sides.</summary>
    public const string BeamMaterialPath = "BeamLight";

    /// <summary>Registers the "RadialLight" material (additive shader, radial falloff texture) unless the runtime already has one.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var shader = Shader.Find("RadialLight")
            ?? throw new InvalidOperationException("the engine has no built-in shader 'RadialLight' for the default light material");
        if (runtime.Resources.Load(DefaultMaterialPath) is null)
            runtime.Resources.Register(DefaultMaterialPath, new Material(shader) { Name = DefaultMaterialPath, MainTexture = Texture2D.RadialFalloff() });
        if (runtime.Resources.Load(BeamMaterialPath) is null)
            runtime.Resources.Register(BeamMaterialPath, new Material(shader) { Name = BeamMaterialPath, MainTexture = BeamFalloff() });
    }

    /// <summary>
    /// The beam's texture in the UV space of directional lights: u runs across the beam, v along it with the source at
    /// v = 1, so the light is strongest where it leaves its source and fades out towards the beam's far end.
    /// </summary>
    public static Texture2D BeamFalloff(int width = 64, int height = 128)
    {
        var t = new Texture2D(width, height) { Name = "BeamFalloff" };
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            float along = v * v * (3f - 2f * v);
            for (int x = 0; x < width; x++)
            {
                float u = MathF.Abs((x + 0.5f) / width * 2f - 1f);
                float across = Mathf.Clamp01((1f - u) / 0.35f);
                across = across * across * (3f - 2f * across);
                byte b = (byte)(along * across * 255f);
                t.Pixels[y * width + x] = new Rgba8(b, b, b, b);
            }
        }
        t.Apply();
        return t;
    }
}
