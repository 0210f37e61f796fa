using Gloam.Desktop.EditMode;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;
using Gloam.Game.Lights;

namespace Gloam.Desktop.Tests;

/// <summary>
/// Escape in the editor cancels what is under way and never leaves the scene; leaving a scene with unsaved edits asks
/// first (Save, Discard, Cancel); closing the editor gives the runtime back as it was.
/// </summary>
public sealed class LeavingTests
{
    private static float Radius(EditorFixture f) => f.Object("Lamp").GetComponent<Light2D>()!.LightRadius;

    /// <summary>An edit through the inspector, left unsaved: the lamp's radius dragged up from 2.</summary>
    private static void EditRadius(EditorFixture f)
    {
        f.Select("Lamp");
        f.DragNumber("lightRadius", 50f);
        Assert.NotEqual(2f, Radius(f));
        Assert.True(f.Editor.HasUnsavedEdits);
    }

    /// <summary>Another scene file beside the fixture's, for the game to load by its path.</summary>
    private static string OtherScene(EditorFixture f)
    {
        string path = Path.Combine(f.Folder, "other.yaml");
        File.WriteAllText(path, "objects:\n  - name: Elsewhere\n");
        return path;
    }

    /// <summary>The dialog's own button: it is drawn last, after the toolbar's button of the same name.</summary>
    private static void Answer(EditorFixture f, string button)
    {
        var control = f.Driver.Controls.Last(c => c.Text == button && c.Kind == GuiControlKind.Button);
        Assert.True(f.Editor.Dialog.Rect.Contains(control.Rect.Center), $"'{button}' is not the dialog's: {control}");
        f.Driver.ClickAt(control.Rect.Center);
        f.Driver.Frames(2);
    }

    public static TheoryData<string> UnderWay => new() { "typing a name", "typing a number", "dragging a number", "dragging an object", "a drop-down", "nothing" };

    [Theory]
    [MemberData(nameof(UnderWay))]
    public void Escape_cancels_what_is_under_way_and_never_leaves_the_scene(string what)
    {
        var f = new EditorFixture();
        var lamp = f.Object("Lamp");
        var block = f.Object("Block");
        var gui = GuiSystem.Of(f.Runtime);
        f.Select("Lamp");
        switch (what)
        {
            case "typing a name":
                f.Driver.Click("Lamp", GuiControlKind.TextField);
                f.Driver.Type("post");
                Assert.Equal("post", lamp.Name); // the click selected the name, so typing replaced it
                break;
            case "typing a number":
                f.Driver.Click("lightRadius", GuiControlKind.NumberField);
                f.Key(Key.Backspace);
                f.Driver.Type("9");
                Assert.True(f.Editor.Inspector.Typing);
                break;
            case "dragging a number":
            {
                var c = f.Number("lightRadius").Rect.Center;
                f.Driver.PointerDown(c);
                f.Driver.PointerMove(c + new Vec2(20f, 0f));
                f.Driver.PointerMove(c + new Vec2(40f, 0f));
                Assert.NotEqual(2f, Radius(f));
                break;
            }
            case "dragging an object":
                f.Driver.PointerDown(f.Screen(new Vec3(3.1f, 0.1f, 0f)));
                f.Driver.PointerMove(f.Screen(new Vec3(2.1f, -0.9f, 0f)));
                f.Driver.PointerMove(f.Screen(new Vec3(1.1f, -1.9f, 0f)));
                Assert.NotEqual(3f, block.Transform.Position.X);
                break;
            case "a drop-down":
                f.Driver.Click("Create", GuiControlKind.Button);
                Assert.True(f.Editor.Popup.IsOpen);
                break;
        }

        f.Key(Key.Escape);
        f.Driver.Frames(2);
        Assert.Equal("Lamp", lamp.Name);
        Assert.Equal(2f, Radius(f));
        Assert.Equal(new Vec3(3f, 0f, 0f), block.Transform.Position);
        Assert.False(f.Editor.Popup.IsOpen);
        Assert.False(f.Editor.Inspector.Typing);
        Assert.Equal(0, gui.KeyboardControl);
        // Still the scene being edited: Escape went to no menu, nor asked to.
        Assert.False(f.Editor.Dialog.IsOpen);
        Assert.Equal("scene", f.Runtime.CurrentSceneName);
        Assert.Same(lamp, f.Runtime.Find("Lamp"));
        // A drag let go with Escape stays let go: moving on with the button held changes nothing.
        if (what is "dragging a number" or "dragging an object")
        {
            f.Driver.PointerMove(f.Screen(new Vec3(-2f, -2f, 0f)));
            f.Driver.PointerUp(f.Screen(new Vec3(-2f, -2f, 0f)));
            Assert.Equal(2f, Radius(f));
            Assert.Equal(new Vec3(3f, 0f, 0f), block.Transform.Position);
        }
    }

    /// <summary>What leaves the scene, the dialog's button, and whether the file then has the edit and the leaving went on.</summary>
    public static TheoryData<string, string, bool, bool> Answers => new()
    {
        { "scene", LeaveDialog.SaveText, true, true },
        { "scene", LeaveDialog.DiscardText, false, true },
        { "scene", LeaveDialog.CancelText, false, false },
        { "close", LeaveDialog.SaveText, true, true },
        { "close", LeaveDialog.DiscardText, false, true },
        { "close", LeaveDialog.CancelText, false, false },
        { "quit", LeaveDialog.SaveText, true, true },
        { "quit", LeaveDialog.DiscardText, false, true },
        { "quit", LeaveDialog.CancelText, false, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Leaving_a_scene_with_unsaved_edits_asks_first_and_does_what_the_answer_says(string what, string button, bool saved, bool goesOn)
    {
        var f = new EditorFixture();
        string other = OtherScene(f);
        string before = File.ReadAllText(f.ScenePath);
        EditRadius(f);
        float edited = Radius(f);

        switch (what)
        {
            case "scene": f.Runtime.LoadScene(other); break;
            case "close": f.Editor.RequestClose(); break;
            case "quit": Assert.False(f.Editor.RequestQuit()); break;
        }
        f.Driver.Frames(2);
        Assert.Equal(what switch { "scene" => Leaving.Scene, "close" => Leaving.CloseEditor, _ => Leaving.Quit }, f.Editor.Dialog.What);
        Assert.Equal("scene", f.Runtime.CurrentSceneName);
        Assert.False(f.Editor.CloseConfirmed || f.Editor.QuitConfirmed);
        // F1 while the question stands leaves it as it is.
        var asked = f.Editor.Dialog.What;
        f.Editor.RequestClose();
        Assert.Equal(asked, f.Editor.Dialog.What);
        // While the question stands, the rest of the editor takes no clicks.
        f.Driver.Click("Block", GuiControlKind.Button);
        Assert.Same(f.Object("Lamp"), f.Editor.Selection.Selected);

        Answer(f, button);
        Assert.False(f.Editor.Dialog.IsOpen);
        string file = File.ReadAllText(f.ScenePath);
        if (saved) Assert.NotEqual(before, file); else Assert.Equal(before, file);
        switch (what)
        {
            case "scene":
                Assert.Equal(goesOn ? "other" : "scene", f.Runtime.CurrentSceneName);
                break;
            case "close":
                Assert.Equal(goesOn, f.Editor.CloseConfirmed);
                // Discarding as the editor closes takes the edits out of the scene too: it is its file's again.
                Assert.Equal(button == LeaveDialog.DiscardText ? 2f : edited, Radius(f));
                break;
            case "quit":
                Assert.Equal(goesOn, f.Editor.QuitConfirmed);
                Assert.Equal(goesOn, f.Editor.RequestQuit());
                break;
        }
        if (!goesOn) Assert.Equal(edited, Radius(f));
    }

    [Fact]
    public void Without_unsaved_edits_nothing_is_asked()
    {
        var f = new EditorFixture();
        string other = OtherScene(f);
        EditRadius(f);
        f.Key(Key.S, ctrl: true);
        Assert.True(f.Editor.RequestQuit());
        f.Editor.RequestClose();
        Assert.True(f.Editor.CloseConfirmed);
        f.Runtime.LoadScene(other);
        f.Driver.Frames(1);
        Assert.False(f.Editor.Dialog.IsOpen);
        Assert.Equal("other", f.Runtime.CurrentSceneName);
    }

    [Fact]
    public void Edits_made_before_play_are_asked_about_when_the_game_loads_another_scene_and_Save_writes_them()
    {
        var f = new EditorFixture();
        string other = OtherScene(f);
        EditRadius(f);
        float edited = Radius(f);
        f.Key(Key.F5);
        Assert.Equal(EditorMode.Play, f.Editor.Mode);
        Assert.True(f.Editor.HasUnsavedWork);

        // As a state machine or a menu button would: the game asks for another scene while it plays.
        f.Runtime.LoadScene(other);
        f.Driver.Frames(2);
        Assert.Equal(Leaving.Scene, f.Editor.Dialog.What);
        Assert.Equal("scene", f.Runtime.CurrentSceneName);
        Assert.False(f.Runtime.IsPlaying);

        Answer(f, LeaveDialog.SaveText);
        Assert.Equal("other", f.Runtime.CurrentSceneName);
        var again = new EditorFixture(File.ReadAllText(f.ScenePath));
        Assert.Equal(edited, Radius(again));
    }

    [Fact]
    public void Stopping_play_keeps_edits_made_before_it_marked_unsaved()
    {
        var f = new EditorFixture();
        EditRadius(f);
        f.Key(Key.F5);
        f.Driver.Frames(3);
        f.Key(Key.F5);
        Assert.Equal(EditorMode.Edit, f.Editor.Mode);
        Assert.NotEqual(2f, Radius(f));
        Assert.True(f.Editor.HasUnsavedWork);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_editor_gives_the_runtime_back_as_it_was(bool playing)
    {
        var f = new EditorFixture(playing: playing);
        f.Editor.Uninstall();
        var runtime = f.Runtime;
        var loader = SceneLoader.Of(runtime)!;
        var camera = Camera.Main!;
        var gui = GuiSystem.Of(runtime);
        Func<Runtime, string, bool> guard = (_, _) => true;
        runtime.SceneLoadGuard = guard;
        var state = (runtime.IsPlaying, runtime.Screen.Insets, loader.EscapeToMenu, camera.OrthographicSize, camera.Transform.Position);

        var editor = SceneEditor.Install(runtime, pause: true);
        Assert.False(runtime.IsPlaying);
        Assert.Equal(playing ? EditorMode.Paused : EditorMode.Edit, editor.Mode);
        f.Driver.Frames(1);
        Assert.False(runtime.Screen.IsWholeWindow);
        Assert.False(loader.EscapeToMenu);
        Assert.NotSame(guard, runtime.SceneLoadGuard);
        // The editor's view zoomed and panned, a name field focused.
        f.Host.Frame(i => { i.SetMousePosition(new Vec2(300f, 300f)); i.AddScroll(3f); });
        f.Driver.Frame();
        Assert.NotEqual(state.OrthographicSize, camera.OrthographicSize);
        editor.Select(f.Object("Lamp"));
        f.Driver.Frame();
        f.Driver.Click("Lamp", GuiControlKind.TextField);
        Assert.NotEqual(0, gui.KeyboardControl);

        editor.Uninstall();
        Assert.Equal(state, (runtime.IsPlaying, runtime.Screen.Insets, loader.EscapeToMenu, camera.OrthographicSize, camera.Transform.Position));
        Assert.Same(guard, runtime.SceneLoadGuard);
        Assert.Equal(0, gui.KeyboardControl);
        Assert.DoesNotContain(editor, runtime.SystemsAt(FrameSlot.Gui));
    }
}
