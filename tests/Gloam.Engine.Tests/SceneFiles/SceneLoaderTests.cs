/*
 * Covers finding, loading and replacing scene files. For each test the constructor writes a
 * handful of YAML scenes to a temporary folder and installs a loader for it on a headless runtime.
 * A scene is then switched either at once through the loader's Load or, through the runtime's
 * LoadScene, at the end of a frame. Results are read from the runtime's objects and current scene
 * name, the host's errors, and the Journal lines that tell in which order scenes were built and
 * torn down.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.SceneFiles;

public class SceneLoaderTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();
    private readonly SceneLoader _loader;

    public SceneLoaderTests()
    {
        Scenes.Register();
        // A Journal entry names the lines its scene leaves: "entry: menu" is read back as "create
        // menu", and as "destroy menu" once the scene goes.
        _dir.Write("menu.yaml", "objects:\n  - name: Menu\n    components:\n      - Journal: { entry: menu }\n      - SceneMenu\n");
        _dir.Write("first.yaml", "objects:\n  - name: One\n    components:\n      - Journal: { entry: one }\n");
        _dir.Write("second.yaml", "scene:\n  title: The Second\n  description: Two of them.\n  controls: Space jumps\n  group: lights\nobjects:\n  - name: Two\n    components:\n      - Journal: { entry: two }\n");
        _dir.Write("broken.yaml", "objects:\n  - name: X\n    components:\n      - Journal: { entri: x }\n");
        _dir.Write("shared.templates.yaml", "templates: []\n");
        _loader = SceneLoader.Install(_host.Runtime, _dir.Root);
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_scene_list_holds_every_scene_file_and_listed_host_scene_but_not_template_files()
    {
        // The names come sorted and without extension, and shared.templates.yaml is missing
        // because of its suffix.
        Assert.Equal(["broken", "first", "menu", "second"], _loader.SceneNames);
        _loader.AddListedScene("built-in");
        // The added name is sorted in among the files and not appended.
        Assert.Equal(["broken", "built-in", "first", "menu", "second"], _loader.SceneNames);
    }

    [Fact]
    public void A_scene_loaded_by_name_replaces_the_current_one_at_the_end_of_the_frame_after_its_destroy_steps()
    {
        Assert.True(_loader.Load("first"));
        _host.Frames(1);
        // Nothing is replaced yet: "One" must still be found until the frame has run.
        _host.Runtime.LoadScene("second");
        Assert.NotNull(_host.Runtime.Find("One"));
        _host.Frames(1);
        Assert.Null(_host.Runtime.Find("One"));
        Assert.NotNull(_host.Runtime.Find("Two"));
        Assert.Equal("second", _host.Runtime.CurrentSceneName);
        // The old scene's destroy step comes before the new scene's create step, so the two never
        // overlap in the journal.
        Assert.Equal(["create one", "destroy one", "create two"], Journal.Of(_host));
    }

    /// <summary>
    /// The two rows fail at different points: one file exists but has a fault in it, the other name
    /// has no file.
    /// </summary>
    [Theory]
    [InlineData("broken", "scene 'broken.yaml', line 4: unknown field 'entri' on Journal")]
    [InlineData("nowhere", "scene 'nowhere' not found")]
    public void A_scene_that_fails_to_load_is_one_logged_error_and_the_current_scene_stays(string name, string message)
    {
        _loader.Load("first");
        _host.Frames(1);
        _host.Runtime.LoadScene(name);
        // The second frame would bring a second error if the failed request were kept and tried
        // again.
        _host.Frames(2);
        var error = Assert.Single(_host.Errors);
        Assert.StartsWith(message, error.Text);
        Assert.NotNull(_host.Runtime.Find("One"));
        Assert.Equal("first", _host.Runtime.CurrentSceneName);
        Assert.Equal(["create one"], Journal.Of(_host));
    }

    [Fact]
    public void A_scene_that_fails_while_it_is_built_keeps_the_running_scene_with_its_state()
    {
        // The YAML and the field name are both valid. The load fails later, when Light refuses -1
        // for Range, so this takes a different way out than the unknown field in broken.yaml.
        _dir.Write("refusing.yaml", "objects:\n  - name: Lamp\n    components:\n      - Light: { Range: -1 }\n");
        // Flow asks for the refusing scene from inside a running frame, after waiting 0.05 s,
        // which is about three frames of 1/60 s. The ten frames below thus cover the time before
        // and after the failure.
        _dir.Write("level.yaml", """
            objects:
              - name: Camera
                components:
                  - Camera
              - name: Walker
                components:
                  - Ticker
              - name: Flow
                components:
                  - StateMachine:
                      startState: Wait
                      states:
                        Wait:
                          actions:
                            - Wait: { time: 0.05 }
                          transitions: { FINISHED: Leave }
                        Leave:
                          actions:
                            - LoadSceneAction: { sceneName: refusing }
            """);
        Assert.True(_loader.Load("level"));
        var walker = _host.Runtime.Find("Walker")!.GetComponent<Ticker>()!;
        // A copy is needed, since comparing the runtime's list with itself would prove nothing.
        var before = new List<SceneObject>(_host.Runtime.Objects);

        _host.Frames(10);

        var error = Assert.Single(_host.Errors);
        Assert.StartsWith("scene 'refusing.yaml', line 4: field 'Range' on Light of 'Lamp' refused its value", error.Text);
        // Same objects in the same order: nothing was removed, and nothing of the refused scene
        // was left in.
        Assert.Equal(before, _host.Runtime.Objects);
        Assert.All(before, o => Assert.True(o.Exists(), o.Name));
        Assert.Null(_host.Runtime.Find("Lamp"));
        // Ten frames give ten updates, so the failed load neither skipped a step nor restarted the
        // Ticker.
        Assert.Equal(10, walker.Updates);
        Assert.Same(_host.Runtime.Find("Camera")!.GetComponent<Camera>(), Camera.Main);
        Assert.Equal("level", _host.Runtime.CurrentSceneName);
        // The loader keeps its own record of the current scene beside the runtime's name, and
        // neither may move on when a load fails.
        Assert.Equal("level", Path.GetFileNameWithoutExtension(_loader.Current!.Path));
    }

    [Fact]
    public void Escape_goes_back_to_the_menu_from_any_other_scene()
    {
        _loader.Load("second");
        // PressKey runs the frame that carries out the swap, so no Frames call is needed before
        // the checks.
        _host.PressKey(Key.Escape);
        Assert.Equal("menu", _host.Runtime.CurrentSceneName);
        Assert.NotNull(_host.Runtime.Find("Menu"));
        // In the menu itself Escape does nothing; a reload would add "destroy menu" and a second
        // "create menu" to the journal.
        _host.PressKey(Key.Escape);
        Assert.Equal(["create two", "destroy two", "create menu"], Journal.Of(_host));
    }

    [Fact]
    public void A_path_to_a_scene_file_loads_like_a_name()
    {
        var elsewhere = Path.Combine(_dir.Root, "sub", "other.yaml");
        _dir.Write("sub/other.yaml", "objects:\n  - name: Far\n");
        Assert.True(_loader.Load(elsewhere));
        // The scene's name is the bare file name, without its folder or extension.
        Assert.Equal("other", _host.Runtime.CurrentSceneName);
        Assert.NotNull(_host.Runtime.Find("Far"));
    }

    [Fact]
    public void The_menu_has_a_button_for_every_other_scene_that_loads_it()
    {
        _loader.Load("menu");
        var gui = new GuiTestDriver(_host);
        // Controls can be read once a frame has drawn them.
        gui.Frame();
        var buttons = gui.Controls.Where(c => c.Kind == GuiControlKind.Button).Select(c => c.Text);
        // The menu leaves itself out but offers "broken", as a name is listed whether or not its
        // file can be built. The query is lazy and runs here, before the click changes the screen.
        Assert.Equal(["broken", "first", "second"], buttons);

        gui.Click("second", GuiControlKind.Button);
        // The click asks for the scene, and this frame lets the swap take place.
        gui.Frame();
        Assert.Equal("second", _host.Runtime.CurrentSceneName);
        Assert.NotNull(_host.Runtime.Find("Two"));
    }

    [Fact]
    public void A_scene_header_is_read_with_the_scene_and_alone_and_defaults_to_the_file_name()
    {
        Assert.True(_loader.Load("second"));
        var expected = new SceneHeader("The Second", "Two of them.", "Space jumps", "lights");
        Assert.Equal(expected, _loader.Current!.Header);
        // Peek takes the header from the file without loading the scene, and must agree with the
        // header of the full load.
        Assert.Equal(expected, SceneHeader.Peek(Path.Combine(_dir.Root, "second.yaml")));
        // first.yaml has no "scene" block, so its title falls back to the file name and its group
        // to "other".
        Assert.Equal(SceneHeader.Untitled("first"), SceneHeader.Peek(Path.Combine(_dir.Root, "first.yaml")));
        Assert.Equal("other", SceneHeader.Untitled("first").Group);
    }
}
