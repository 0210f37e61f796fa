/*
 * Builds the showcase's own "lights" scene and runs it headless, expecting no errors and each
 * light in view with a mesh. The test scene adds no camera, so the view comes from the file.
 * ScenePath climbs from the test binaries until it finds the source tree, so the tests must run
 * from within a checkout.
 */
using Gloam.Engine.SceneFiles;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

public class LightsSceneTests
{
    internal static string ScenePath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Gloam.Showcase", "scenes", name + ".yaml");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"scene '{name}.yaml' not found above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void Lights_scene_shows_every_light_in_view()
    {
        using var scene = new LightScene(camera: false);
        ScenePlan.Read(ScenePath("lights"), scene.Runtime.Resources).Build(scene.Runtime);

        scene.Frames(3);

        Assert.Empty(scene.Host.Errors);
        var lights = scene.Runtime.FindObjectsOfType<Light2D>();
        // Guards the loop below, which would pass on a scene with no lights.
        Assert.True(lights.Count >= 3);
        foreach (var light in lights)
        {
            Assert.True(light.IsVisible, $"{light.Name} is not in view");
            Assert.True(MeshAssert.MeshOf(light).VertexCount >= 3, $"{light.Name} has no mesh");
        }
        Assert.Equal(lights.Count, Light2D.TotalLightsRendered);
    }
}
