using Gloam.Engine;

namespace Gloam.Game.Lighting;

/// <summary>The built-in resources of the lights: the default material "RadialLight".</summary>
public static class LightResources
{
    /// <summary>Resource path of the material every light uses when it has none of its own.</summary>
    public const string DefaultMaterialPath = "RadialLight";

    /// <summary>Registers the "RadialLight" material (additive shader, radial falloff texture) unless the runtime already has one.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Resources.Load(DefaultMaterialPath) is not null) return;
        var shader = Shader.Find("RadialLight")
            ?? throw new InvalidOperationException("the engine has no built-in shader 'RadialLight' for the default light material");
        var material = new Material(shader) { Name = DefaultMaterialPath, MainTexture = Texture2D.RadialFalloff() };
        runtime.Resources.Register(DefaultMaterialPath, material);
    }
}
