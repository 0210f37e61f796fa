/*
 * Tests the small components that connect scenes to engine services: loading a scene by name,
 * holding effect templates and switching touch input for the GUI. The constructor makes a
 * temporary folder and installs the game setup on a HeadlessHost before any scene is read. The
 * tests then work on that host's runtime, and Dispose removes the folder.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;
using Gloam.Game.Effects;
using Gloam.Game.Shared;


namespace Gloam.Game.Tests.effects;

/// <summary>
/// xUnit creates a new instance for each test case, so host and folder are not shared between
/// cases.
/// </summary>
public class SceneGlueTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gloam-glue", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public SceneGlueTests()
    {
        Directory.CreateDirectory(_folder);
        GameSetup.Install(_host.Runtime);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind instead of
        // failing the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private void Scene(string name, string yaml) => File.WriteAllText(Path.Combine(_folder, name + ".yaml"), yaml);

    [Fact]
    public void LoadExample_replaces_the_scene_with_the_named_one_at_the_end_of_the_frame()
    {
        Scene("start", "objects:\n  - name: Loader\n    components:\n      - LoadExamples\n");
        Scene("next", "objects:\n  - name: Arrived\n    components:\n      - Ball\n");
        var loader = SceneLoader.Install(_host.Runtime, _folder);
        Assert.True(loader.Load("start"));
        _host.Frames(1);

        _host.Runtime.FindObjectOfType<LoadExamples>()!.LoadExample("next");
        // LoadExample only queues the change: the old scene is still there until the next frame
        // has run.
        Assert.NotNull(_host.Runtime.Find("Loader"));
        _host.Frames(1);

        Assert.Null(_host.Runtime.Find("Loader"));
        Assert.NotNull(_host.Runtime.Find("Arrived")!.GetComponent<Ball>());
        Assert.Equal("next", _host.Runtime.CurrentSceneName);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void FXBlock_keeps_the_effect_templates_its_scene_lists()
    {
        var plan = ScenePlan.Parse("""
            objects:
              - name: Effects
                components:
                  - FXBlock: { particleTemplates: [{ template: Smoke }, { template: Sparks }] }
            templates:
              - name: Smoke
              - name: Sparks
            """, "fx.yaml", _host.Runtime.Resources);
        var scene = plan.Build(_host.Runtime);
        _host.Frames(1);
        var block = _host.Runtime.FindObjectOfType<FXBlock>()!;
        // The names resolve to the scene's own template objects, in the order listed.
        Assert.Equal([scene.Template("Smoke")!, scene.Template("Sparks")!], block.particleTemplates);
        Assert.Empty(new FXBlock().particleTemplates);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetCompatibility_passes_its_value_to_the_GUI_touch_switch(bool value)
    {
        var gui = (GuiSystem)_host.Runtime.Gui!;
        // Starting from the opposite value means that the check cannot pass unless the call
        // changes it.
        gui.TouchDrivesGui = !value;
        var glue = new SceneObject("Glue").AddComponent<UICompatibility>();
        glue.SetCompatibility(value);
        Assert.Equal(value, gui.TouchDrivesGui);
    }
}
