/*
 * Takes the complete example scene out of the format document, writes it to a temporary folder
 * with the material and template files it refers to, and plays it without a window.
 * ExampleFromDocs finds the document and cuts out the example; the test then builds the scene,
 * runs ten frames and checks that references, templates and field values arrived on the
 * components.
 */
using Gloam.Engine.Assets;
using Gloam.Engine.Hosting;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Effects;
using Gloam.Game.Lights;
using Gloam.Game.Samples;
using Gloam.Game.Shared;

namespace Gloam.Game.Tests;

/// <summary>The complete example of docs/scene-format.md loads with the game's components, so the document stays true.</summary>
public class SceneFormatDocTests
{
    private static string ExampleFromDocs()
    {
        // Climbs from the folder of the test binaries to the first one that holds Gloam.slnx, the
        // root that the docs folder lies under.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) dir = dir.Parent;
        var doc = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "scene-format.md"));
        int section = doc.IndexOf("## A complete example", StringComparison.Ordinal);
        // Searching from the section heading skips yaml blocks that stand earlier in the document.
        // Adding the length of the opening fence puts the start on the example's first line, and
        // the next fence ends it.
        int start = doc.IndexOf("```yaml\n", section, StringComparison.Ordinal) + "```yaml\n".Length;
        return doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
    }

    [Fact]
    public void The_documented_example_scene_loads_binds_and_runs()
    {
        var folder = Path.Combine(Path.GetTempPath(), "gloam-doc", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "assets", "materials"));
        // The example refers to a material and a template kept outside its own text. The material
        // must lie under the assets folder that the provider gets, the templates beside the scene
        // file.
        File.WriteAllText(Path.Combine(folder, "assets", "materials", "Glow.material"), "shader: Sprite\ncolor: [1, 1, 0.5, 1]\n");
        File.WriteAllText(Path.Combine(folder, "creatures.templates.yaml"), "templates:\n  - name: Bug\n    components:\n      - Ball\n");
        var scene = Path.Combine(folder, "example.yaml");
        File.WriteAllText(scene, ExampleFromDocs());

        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        host.Runtime.Resources.AddProvider(new AssetFolder(Path.Combine(folder, "assets")));
        var loaded = ScenePlan.Read(scene, host.Runtime.Resources).Build(host.Runtime);
        host.Frames(10);

        // Errors during the frames are collected by the host, so they have to be asked for after
        // the run.
        Assert.Empty(host.Errors);
        var moon = host.Runtime.Find("Moon")!;
        // Same and not Equal: a reference in the scene text must lead to the very object built
        // from that scene.
        Assert.Same(host.Runtime.Find("Shade")!.Transform, moon.GetComponent<Orbit_Qel>()!.objectToOrbit);
        Assert.Same(moon.Transform, host.Runtime.Find("Lamp")!.GetComponent<LookAt_Qel>()!.target);
        // Bug comes from the template file written above and Spark from the example itself, so the
        // list shows that both sources resolve, in the order given.
        Assert.Equal([loaded.Template("Spark")!, loaded.Template("Bug")!], moon.GetComponent<FXBlock>()!.particleTemplates);
        Assert.False(moon.GetComponent<LoadExamples>()!.Enabled);
        Assert.Equal(4f, host.Runtime.Find("Lamp")!.GetComponent<Light2D>()!.LightRadius);
        Assert.Equal("Sprite", host.Runtime.Find("Shade")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
        Directory.Delete(folder, recursive: true);
    }
}
