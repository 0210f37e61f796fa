/*
 * Runs the real desktop window that WindowFixture shares between test classes, sending input with
 * XdoTool and judging the result by host state and by pixels read back from rendered frames. Level
 * sets up a small scene with a loader and resizes the window, and FramesUntil keeps the host
 * running until an event sent from outside has taken effect. Since the window outlives each test,
 * Dispose closes the editor and restores the size.
 */
using Gloam.Desktop.EditMode;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Tests;

/// <summary>
/// What a player meets in the window, with real keys and clicks through the X server: the game alone, F1 opening the
/// editor over it and closing it again, the game's screen between the editor's bands, and Escape, which goes back to
/// the menu in the game and never in the editor.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerWindowTests(WindowFixture window) : IDisposable
{
    // Wide enough for the hierarchy (250) and the inspector (330) with room between them.
    private const int Width = 960, Height = 540;
    /// <summary>
    /// Must equal the BackgroundColor in SceneText, as the pixel checks use it to recognise the
    /// game's empty background.
    /// </summary>
    private static readonly Rgba Sky = new(0.1f, 0.7f, 0.3f, 1f);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own folder
    /// and Dispose deletes it.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gloam-player-window");

    /// <summary>
    /// Counts updates, so a test can tell a paused game, whose count stands still, from a running
    /// one.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }

    private const string SceneText = """
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 0, -10]
            components:
              - Camera: { OrthographicSize: 5, BackgroundColor: [0.1, 0.7, 0.3, 1] }
          - name: Lamp
            position: [0, 0, 0]
        """;

    /// <summary>A scene of two files, "menu" and "level", with a loader; "level" runs, with a red block at the origin and a ticker.</summary>
    private (Runtime Runtime, Ticker Ticker) Level()
    {
        File.WriteAllText(Path.Combine(_dir.FullName, "menu.yaml"), SceneText);
        File.WriteAllText(Path.Combine(_dir.FullName, "level.yaml"), SceneText);
        Ticker ticker = null!;
        var runtime = window.NewScene(rt =>
        {
            Game.Shared.GameSetup.Install(rt);
            // The block and the ticker are added after the load because the YAML holds neither;
            // only the level running now has them, not the "menu" scene or a later load.
            Assert.True(SceneLoader.Install(rt, _dir.FullName, "menu").Load("level"));
            MeshShapes.Spawn("Block", MeshShapes.Quad(1f, 1f, Rgba.Red), new Material(Shader.Find("VertexLit")!), Vec3.Zero);
            ticker = new SceneObject("Ticker").AddComponent<Ticker>();
        });
        runtime.Screen.SetResolution(Width, Height, false);
        window.Render(3);
        // Checked after some frames have run, because the pixel positions in the tests are worked
        // out from this size and would mean nothing at another.
        Assert.Equal((Width, Height), (runtime.Screen.WindowWidth, runtime.Screen.WindowHeight));
        return (runtime, ticker);
    }

    /// <summary>
    /// Runs after each test, whether it left the editor open or already closed it. The frames
    /// rendered at the end let the window take its usual size before the next test uses it.
    /// </summary>
    public void Dispose()
    {
        var host = window.Host;
        host.CloseEditor();
        host.Runtime.Screen.SetResolution(WindowFixture.Width, WindowFixture.Height, false);
        window.Render(2);
        _dir.Delete(recursive: true);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the X server hands events over within a few.</summary>
    private void FramesUntil(Func<bool> done, string what)
    {
        // A frame runs before each check, so at least one passes even when the condition already
        // holds. The limit of 120 frames is two seconds of game time.
        for (int i = 0; i < 120; i++)
        {
            window.Host.Frame(1f / 60f);
            if (done()) return;
        }
        Assert.Fail($"{what} did not happen within 120 frames");
    }

    private static void AssertColor(Rgba expected, Rgba8 actual, string where)
    {
        var e = expected.ToRgba8();
        Assert.True(Math.Abs(e.R - actual.R) <= 3 && Math.Abs(e.G - actual.G) <= 3 && Math.Abs(e.B - actual.B) <= 3, $"{where}: expected {e}, found {actual}");
    }

    /// <summary>
    /// The same tolerance of 3 per channel as AssertColor, but returned as a result, so that a test
    /// can also demand that a pixel is not the given colour.
    /// </summary>
    private static bool Is(Rgba expected, Rgba8 actual)
    {
        var e = expected.ToRgba8();
        return Math.Abs(e.R - actual.R) <= 3 && Math.Abs(e.G - actual.G) <= 3 && Math.Abs(e.B - actual.B) <= 3;
    }

    [WindowFact]
    public void A_plain_window_shows_the_game_alone_and_F1_opens_the_editor_paused_and_closes_it_with_the_game_going_on()
    {
        var host = window.Host;
        var (runtime, ticker) = Level();
        string id = XdoTool.WindowId();

        var frame = window.Render(2);
        Assert.Null(host.Editor);
        Assert.True(runtime.Screen.IsWholeWindow);
        AssertColor(Sky, frame.GetPixel(Width / 2, Height - 3), "top of a plain window");
        AssertColor(Rgba.Red, frame.GetPixel(Width / 2, Height / 2), "block at the window's centre");

        XdoTool.ToWindow(id, "key", "F1");
        FramesUntil(() => host.Editor is not null, "F1 opening the editor");
        var editor = host.Editor!;
        Assert.Equal((EditorMode.Paused, false), (editor.Mode, runtime.IsPlaying));
        // Taken once the editor is open; three more frames must leave it unchanged, and it serves
        // again after closing to show that the count moves on.
        int ticks = ticker.Ticks;
        frame = window.Render(3);
        Assert.Equal(ticks, ticker.Ticks);
        // The toolbar across the top, the panels at the sides; the game's screen between them, and the camera with it.
        Assert.Equal(new Rect(250f, 30f, Width - 580f, Height - 30f), runtime.Screen.ViewRect);
        Assert.False(Is(Sky, frame.GetPixel(Width / 2, Height - 3)), $"toolbar pixel {frame.GetPixel(Width / 2, Height - 3)}");
        Assert.False(Is(Sky, frame.GetPixel(100, Height / 2)), $"hierarchy pixel {frame.GetPixel(100, Height / 2)}");
        // Pixels count from the bottom left, and the toolbar takes only the top. The centre of the
        // game's screen is thus x = 250 + 380 / 2 = 440 and y = 510 / 2 = 255, while the window's
        // own centre is at x = 480.
        int cx = 250 + (Width - 580) / 2, cy = (Height - 30) / 2;
        AssertColor(Rgba.Red, frame.GetPixel(cx, cy), "block at the centre of the game's screen");
        // x = 490 is 50 pixels right of the block's centre and shows background. Had the camera
        // still centred on the whole window, the block would cover this pixel.
        AssertColor(Sky, frame.GetPixel(Width / 2 + 10, cy), "the window's centre, beside the block");
        AssertColor(Sky, frame.GetPixel(260, Height - 40), "the game's screen's top left corner");

        XdoTool.ToWindow(id, "key", "F1");
        FramesUntil(() => host.Editor is null, "F1 closing the editor");
        Assert.True(runtime.IsPlaying);
        Assert.True(runtime.Screen.IsWholeWindow);
        frame = window.Render(3);
        Assert.True(ticker.Ticks > ticks, "the game did not go on");
        AssertColor(Sky, frame.GetPixel(Width / 2, Height - 3), "top once the editor closed");
        AssertColor(Rgba.Red, frame.GetPixel(Width / 2, Height / 2), "block back at the window's centre");
    }

    /// <summary>
    /// The mode on opening depends on whether the game was playing, and the state after closing on
    /// that or on playOnClose. A stopped game stays stopped in the second row and starts on closing
    /// in the third.
    /// </summary>
    [WindowTheory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void Closing_the_editor_leaves_the_game_as_it_was_or_running_when_the_run_began_in_the_editor(bool playing, bool playOnClose, bool playsAfter)
    {
        var host = window.Host;
        var runtime = window.NewScene(_ => { }, isPlaying: playing);
        host.OpenEditor(playOnClose);
        window.Render(2);
        Assert.Equal(playing ? EditorMode.Paused : EditorMode.Edit, host.Editor!.Mode);
        Assert.False(runtime.IsPlaying);
        host.CloseEditor();
        Assert.Null(host.Editor);
        Assert.Equal(playsAfter, runtime.IsPlaying);
    }

    [WindowFact]
    public void The_ui_scale_follows_the_window_not_the_smaller_screen_the_editor_leaves_the_game()
    {
        var host = window.Host;
        var (runtime, _) = Level();
        // Without an override the host works out the scale from the height, which is what is
        // tested here. The finally block sets it to 1 again for the tests sharing this host.
        host.UiScaleOverride = null;
        try
        {
            host.OpenEditor();
            window.Render(3);
            float k = DesktopHost.AutoUiScale(Height);
            // Makes sure the two heights really give different scales; if they were equal, the
            // next check would pass whichever height the host used.
            Assert.NotEqual(k, DesktopHost.AutoUiScale(runtime.Screen.Height));
            Assert.Equal(k, host.UiScale);
            // Insets run left, top, right, bottom, each rounded to whole pixels. At scale 1 they
            // would be 250, 30, 330 and 0.
            Assert.Equal(((int)MathF.Round(HierarchyPanel.Width * k), (int)MathF.Round(EditorToolbar.Height * k), (int)MathF.Round(InspectorPanel.Width * k), 0),
                runtime.Screen.Insets);
        }
        finally { host.UiScaleOverride = 1f; }
    }

    [WindowFact]
    public void Escape_goes_back_to_the_menu_in_the_game_and_in_the_editor_takes_back_a_typed_name_and_cancels_the_question()
    {
        var host = window.Host;
        var (runtime, _) = Level();
        string id = XdoTool.WindowId();

        XdoTool.ToWindow(id, "key", "Escape");
        FramesUntil(() => runtime.CurrentSceneName == "menu", "Escape going back to the menu");

        Assert.True(SceneLoader.Of(runtime)!.Load("level"));
        host.OpenEditor();
        var editor = host.Editor!;
        var lamp = runtime.Find("Lamp")!;
        // Selecting the lamp makes the inspector show its name field, which is then found by its
        // kind and its text.
        editor.Select(lamp);
        window.Render(3);
        var gui = GuiSystem.Of(runtime);
        var field = gui.Controls.First(c => c.Kind == GuiControlKind.TextField && c.Text == "Lamp").Rect.Center;

        // Typed into the inspector's name field with the keyboard, then dropped with Escape: the old name is back.
        XdoTool.ToWindow(id, "mousemove", "--window", id, ((int)field.X).ToString(), ((int)field.Y).ToString(), "click", "1");
        // KeyboardControl is 0 while no control has the keyboard, so typing waits until it is
        // something else; keys sent earlier could miss the field.
        FramesUntil(() => gui.KeyboardControl != 0, "the click focusing the name field");
        XdoTool.ToWindow(id, "type", "--delay", "5", "zz");
        FramesUntil(() => lamp.Name == "zz", "typing in the name field, which the click selected whole");
        // This must still hold after Escape restores the name, since the question about unsaved
        // edits further down depends on it.
        Assert.True(editor.HasUnsavedEdits);
        XdoTool.ToWindow(id, "key", "Escape");
        FramesUntil(() => lamp.Name == "Lamp" && gui.KeyboardControl == 0, "Escape taking the typing back");

        // With nothing under way, Escape does nothing: the scene and the editor stay.
        XdoTool.ToWindow(id, "key", "Escape");
        // There is no event to wait for when nothing should happen, so a fixed number of frames
        // gives a wrong reaction time to show.
        for (int i = 0; i < 20; i++) host.Frame(1f / 60f);
        Assert.Equal("level", runtime.CurrentSceneName);
        Assert.Same(editor, host.Editor);

        // A scene load while the edits are unsaved waits for the question, and Escape answers it with Cancel.
        runtime.LoadScene("menu");
        FramesUntil(() => editor.Dialog.IsOpen, "the question about unsaved edits");
        Assert.Equal("level", runtime.CurrentSceneName);
        XdoTool.ToWindow(id, "key", "Escape");
        FramesUntil(() => !editor.Dialog.IsOpen, "Escape cancelling the question");
        // A few more frames, so that a load merely delayed by the question would be noticed.
        for (int i = 0; i < 5; i++) host.Frame(1f / 60f);
        Assert.Equal("level", runtime.CurrentSceneName);
        // The same object, not just one of the same name, proves that the level was not loaded
        // afresh.
        Assert.Same(lamp, runtime.Find("Lamp"));
    }
}
