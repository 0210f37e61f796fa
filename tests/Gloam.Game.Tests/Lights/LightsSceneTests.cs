using Gloam.Engine;
using Gloam.Game.Lighting;
using Gloam.Game.Samples;

namespace Gloam.Game.Tests.Lights;

public class LightsSceneTests
{
    [Fact]
    public void Lights_scene_shows_its_three_lights()
    {
        using var scene = new LightScene(camera: false);
        LightsScene.Build(scene.Runtime);

        scene.Frames(3);

        Assert.Empty(scene.Host.Errors);
        var lights = scene.Runtime.FindObjectsOfType<Light2D>();
        Assert.Equal(3, lights.Count);
        foreach (var light in lights)
        {
            Assert.True(light.IsVisible, $"{light.Name} is not in view: {light.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds}");
            Assert.True(MeshAssert.MeshOf(light).VertexCount >= 3);
        }
        Assert.Equal(3, Light2D.TotalLightsRendered);
    }
}
