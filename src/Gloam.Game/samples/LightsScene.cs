using Gloam.Engine;
using Gloam.Game.Lighting;

namespace Gloam.Game.Samples;

/// <summary>The "lights" sample: a dark orthographic view with a full radial light, a cone light and a turned cone light.</summary>
public static class LightsScene
{
    /// <summary>Name the hosts use for this scene.</summary>
    public const string Name = "lights";

    /// <summary>Builds the scene into <paramref name="runtime"/>, which must have the game's resources installed.</summary>
    public static void Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.MakeCurrent();

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vec3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        camera.BackgroundColor = new Rgba(0.03f, 0.03f, 0.05f, 1f);

        var full = Light2D.Create(new Vec3(-5f, 1f, 0f), new Rgba(1f, 0.85f, 0.55f, 1f), 4f, 360, LightDetailSetting.Rays_300);
        full.SceneObject.Name = "Radial Light";

        var cone = Light2D.Create(new Vec3(1.5f, -1f, 0f), new Rgba(0.4f, 0.8f, 1f, 1f), 5f, 70, LightDetailSetting.Rays_300);
        cone.SceneObject.Name = "Cone Light";
        cone.LightConeStart = 90f;

        var turned = Light2D.Create(new Vec3(6f, 3f, 0f), new Rgba(1f, 0.4f, 0.8f, 1f), 4f, 50, LightDetailSetting.Rays_300);
        turned.SceneObject.Name = "Turned Cone Light";
        turned.Transform.Rotation = Quat.Euler(0f, 0f, 225f);
    }
}
