/*
 * Runs the gestures scene headless and drives it as a user would, through pointer, keyboard, touch
 * and button clicks. GestureScene builds the scene from the repository's files, runs its first
 * frame and offers helpers for drawing and typing; Repository finds the root folder. DemoTests
 * covers loading, drawing, recognition and saving, while GestureReplayTests plays back stored
 * drawings. Each test gets a temporary data folder, which must be filled before the GestureScene
 * is created because Demo loads its training set at start.
 */
using Gloam.Engine.Assets;
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;
using Gloam.Game.Gestures;
using Gloam.Game.Shared;

namespace Gloam.Game.Tests.Gestures;

/// <summary>The gestures scene, headless, with the repository's assets and a data folder of its own.</summary>
internal sealed class GestureScene : IDisposable
{
    /// <summary>
    /// The order matters: the setup and the asset provider come first, then beforeStart, then the
    /// scene itself. A test can thus change the platform, register resources or build extra objects
    /// before Demo exists. The frame at the end lets Demo start, so a test sees it already loaded.
    /// </summary>
    public GestureScene(string dataFolder, bool builtInGestures = true, Action<Runtime>? beforeStart = null)
    {
        Host = new HeadlessHost(seed: 1, dataDirectory: dataFolder);
        GameSetup.Install(Host.Runtime);
        string root = Repository.Root;
        // Without this provider the built-in gestures are not found, and the training set holds
        // just what the data folder supplies.
        if (builtInGestures) Host.Runtime.Resources.AddProvider(new AssetFolder(Path.Combine(root, "src/Gloam.Showcase/assets")));
        beforeStart?.Invoke(Host.Runtime);
        ScenePlan.Read(Path.Combine(root, "src/Gloam.Showcase/scenes/gestures.yaml"), Host.Runtime.Resources).Build(Host.Runtime);
        Driver = new GuiTestDriver(Host);
        Driver.Frame();
        Demo = Host.Runtime.FindObjectOfType<Demo>()!;
    }

    public HeadlessHost Host { get; }
    public GuiTestDriver Driver { get; }
    public Demo Demo { get; }
    public int Width => Host.Runtime.Screen.Width;
    public int Height => Host.Runtime.Screen.Height;

    /// <summary>Draws one stroke through screen points (origin top left): press at the first, move through the rest, release.</summary>
    public void Stroke(params Vec2[] path)
    {
        // Needs at least one point. The release repeats the last position, and the tests below
        // show that it adds no further point to the drawing.
        Driver.PointerDown(path[0]);
        for (int i = 1; i < path.Length; i++) Driver.PointerMove(path[i]);
        Driver.PointerUp(path[^1]);
    }

    /// <summary>A circle of <paramref name="radius"/> pixels around a screen point, as one stroke.</summary>
    public void Circle(Vec2 centre, float radius)
    {
        var path = new Vec2[40];
        for (int i = 0; i < path.Length; i++)
        {
            // Dividing by Length − 1 brings the last of the 40 points to a full turn, so the
            // circle closes on its first point.
            float a = i / (float)(path.Length - 1) * MathF.Tau;
            path[i] = centre + new Vec2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        Stroke(path);
    }

    public void TypeName(string name)
    {
        // The click gives the text field the focus; without it the typed characters would have
        // nowhere to go.
        Driver.ClickAt(Driver.FindKind(GuiControlKind.TextField).Rect.Center);
        Driver.Type(name);
    }

    public List<string> Errors() => Host.Errors.Select(e => e.Text).ToList();

    public void Dispose()
    {
        // Made current first, so that clearing acts while this scene's runtime, and not one
        // created later, is the current one.
        Host.Runtime.MakeCurrent();
        Host.Runtime.Clear();
    }
}

internal static class Repository
{
    public static string Root { get; } = Find();

    /// <summary>
    /// Climbs from the test binaries' folder to the one that holds Gloam.slnx. Root keeps the
    /// result, so the search runs once per test process.
    /// </summary>
    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the tests run outside the repository");
    }
}

public class DemoTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so files saved by one case are
    /// not seen by another.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Lies well inside the draw area, which is 854 pixels wide: a circle of radius 150 around it
    /// spans x from 250 to 550.
    /// </summary>
    private static readonly Vec2 Centre = new(400, 360);

    [Fact]
    public void Training_set_is_loaded_before_the_first_frame_from_resources_and_the_data_folder()
    {
        GestureIO.WriteGesture(Clouds.Line(0, 0, 100, 0, 4), "saved_line", _data.File("saved-1.xml"));
        File.WriteAllText(_data.File("notes.txt"), "not a gesture");

        using var scene = new GestureScene(_data.Path);

        // The 200 built-in gestures plus the saved one; the text file is passed over without an
        // error. The saved gesture is last because the data folder is read after the resources.
        Assert.Equal(201, scene.Demo.trainingSet.Count);
        // Written as "saved_line": reading a gesture from storage turns underscores into blanks.
        Assert.Equal("saved line", scene.Demo.trainingSet[^1].Name);
        Assert.Equal(new Rect(0, 0, 1280 - 426, 720), scene.Demo.drawArea);
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void Damaged_files_are_named_in_the_log_and_skipped_while_the_rest_load()
    {
        // Cut off in the middle of a tag, so the XML parser must fail. Its name sorts before the
        // good files, which shows that loading carries on past a failure.
        File.WriteAllText(_data.File("a-broken.xml"), "<Gesture Name = \"x\"><Stroke><Point X = \"1\"");
        GestureIO.WriteGesture(Clouds.Line(0, 0, 100, 0, 4), "b", _data.File("b-good.xml"));
        GestureIO.WriteGesture(Clouds.Line(0, 0, 0, 100, 4), "c", _data.File("c-good.xml"));

        // Puts a second damaged gesture among the built-in resources, so both sources are tested
        // for skipping.
        using var scene = new GestureScene(_data.Path, beforeStart: rt =>
            rt.Resources.Register(BuiltInGestureSet.ResourceFolder + "0-damaged", new TextAsset("0-damaged", "<Gesture Name = \"d\">")));

        var names = scene.Demo.trainingSet.Select(g => g.Name).ToList();
        // 200 built-in gestures plus b and c; neither damaged gesture leaves an entry behind.
        Assert.Equal(202, names.Count);
        Assert.Contains("b", names);
        Assert.Contains("c", names);
        var errors = scene.Errors();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("0-damaged") && e.Contains("skipped"));
        Assert.Contains(errors, e => e.Contains("a-broken.xml") && e.Contains("skipped"));
    }

    [Fact]
    public void Each_press_in_the_draw_area_starts_a_stroke_with_its_own_line()
    {
        using var scene = new GestureScene(_data.Path, builtInGestures: false);

        scene.Stroke(new(100, 100), new(150, 100), new(200, 120));
        scene.Stroke(new(100, 300), new(100, 350));
        scene.Stroke(new(1000, 300), new(1100, 350)); // outside: starts nothing

        var demo = scene.Demo;
        // Three points of the first stroke and two of the second. The third press, at x = 1000,
        // lies beyond the area's right edge at 854 and adds neither a point nor a line.
        Assert.Equal([0, 0, 0, 1, 1], demo.points.Select(p => p.StrokeID));
        Assert.Equal(new Point(150, -(720 - 100), 0), demo.points[1]); // screen pixels, y up, negated
        Assert.Equal(2, demo.gestureLinesRenderer.Count);
        Assert.Equal(3, demo.gestureLinesRenderer[0].PositionCount);
        Assert.Same(demo.gestureLinesRenderer[1], demo.currentGestureLineRenderer);
        var camera = Camera.Main!;
        // Driver points count y from the top but the camera counts it from the bottom, hence 720 −
        // 120. The line is drawn 10 units in front of the camera.
        var expected = camera.ScreenToWorldPoint(new Vec3(200, 720 - 120, 10));
        Assert.Equal(expected, demo.gestureLinesRenderer[0].GetPosition(2));
        Assert.Equal(0.08f, demo.gestureLinesRenderer[0].Width, 1e-6f); // the template's look
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void Stroke_dragged_out_of_the_area_pauses_and_continues_when_it_comes_back()
    {
        using var scene = new GestureScene(_data.Path, builtInGestures: false);

        // The area ends at x = 854, so 900 and 1000 are dropped. The button stays down throughout,
        // so the return at 820 continues the same line and does not begin a second one.
        scene.Stroke(new(700, 100), new(800, 100), new(900, 100), new(1000, 100), new(820, 100), new(810, 120));

        Assert.Equal([700f, 800f, 820f, 810f], scene.Demo.points.Select(p => p.X));
        Assert.Single(scene.Demo.gestureLinesRenderer);
        Assert.Equal(4, scene.Demo.gestureLinesRenderer[0].PositionCount);
    }

    [Fact]
    public void Recognize_names_the_drawing_and_the_next_press_starts_a_new_one()
    {
        using var scene = new GestureScene(_data.Path);
        scene.Circle(Centre, 150);

        scene.Driver.Click("Recognize");
        var message = scene.Demo.message!;
        // Kept in a variable because the next press replaces the list's contents, and the old line
        // must be checked after that.
        var firstLine = scene.Demo.gestureLinesRenderer[0];
        scene.Driver.Frame();

        Assert.StartsWith("circle 0.", message);
        // The message is the class name, a blank and the score; slicing off "circle " leaves the
        // number.
        Assert.InRange(float.Parse(message["circle ".Length..]), 0.5f, 1f);
        Assert.Equal(message, scene.Driver.FindKind(GuiControlKind.Label, 0).Text);
        Assert.True(firstLine.Exists()); // still shown until the next press
        Assert.Equal(40, scene.Demo.points.Count);

        scene.Stroke(new(100, 100), new(120, 100));

        Assert.False(firstLine.Exists());
        Assert.Single(scene.Demo.gestureLinesRenderer);
        // Stroke IDs start again from 0 with the new drawing, and the 40 points of the circle are
        // gone.
        Assert.Equal([0, 0], scene.Demo.points.Select(p => p.StrokeID));
        Assert.False(scene.Demo.recognized);
    }

    [Fact]
    public void Multi_stroke_drawing_is_recognised_across_its_strokes()
    {
        using var scene = new GestureScene(_data.Path);
        // The two diagonals of a square, drawn as separate strokes. Neither alone is an x, so the
        // match depends on both being taken together.
        scene.Stroke(new(250, 250), new(350, 350), new(450, 450), new(550, 550));
        scene.Stroke(new(550, 250), new(450, 350), new(350, 450), new(250, 550));

        scene.Driver.Click("Recognize");

        Assert.StartsWith("x ", scene.Demo.message);
    }

    [Fact]
    public void Recognize_with_an_empty_training_set_says_no_match()
    {
        using var scene = new GestureScene(_data.Path, builtInGestures: false);
        scene.Circle(Centre, 100);

        scene.Driver.Click("Recognize");

        Assert.Equal("No match 0", scene.Demo.message);
    }

    [Fact]
    public void Recognize_with_nothing_drawn_logs_and_keeps_the_message()
    {
        using var scene = new GestureScene(_data.Path);

        scene.Driver.Click("Recognize");

        Assert.Null(scene.Demo.message);
        // The flag is set even though recognition failed, while the message keeps its initial
        // null.
        Assert.True(scene.Demo.recognized);
        Assert.Contains(scene.Errors(), e => e.Contains("nothing is drawn"));
        // The sample's own controls come first; the guide beside the pad draws after them.
        Assert.Equal([GuiControlKind.Box, GuiControlKind.Label, GuiControlKind.Button, GuiControlKind.Label, GuiControlKind.TextField, GuiControlKind.Button],
            scene.Driver.Controls.Take(6).Select(c => c.Kind));
        Assert.Equal(new Rect(1280 - 50, 150, 50, 30), scene.Driver.Find("Add").Rect);
    }

    [Fact]
    public void Added_gesture_is_recognised_now_by_its_name_and_after_a_restart_with_blanks()
    {
        // The inner block disposes the first scene before the second is created, so the restarted
        // one can know the gesture just from the saved file.
        using (var scene = new GestureScene(_data.Path))
        {
            scene.Stroke(new(200, 200), new(300, 400), new(400, 200), new(500, 400));
            scene.TypeName("my_sign");
            scene.Driver.Click("Add");

            // A successful Add empties the name field; the tests for refused and failed saves rely
            // on the name staying.
            Assert.Equal("", scene.Demo.newGestureName);
            Assert.Equal("my_sign", scene.Demo.trainingSet[^1].Name);
            scene.Driver.Click("Recognize");
            // The same points are compared with themselves, so the score is exactly 1.
            Assert.Equal("my_sign 1", scene.Demo.message);
        }
        var file = Assert.Single(Directory.GetFiles(_data.Path));
        Assert.Matches(@"^my_sign-\d{17,}\.xml$", Path.GetFileName(file));

        using var restarted = new GestureScene(_data.Path);
        restarted.Stroke(new(200, 200), new(300, 400), new(400, 200), new(500, 400));
        restarted.Driver.Click("Recognize");

        // The name came from the file this time, so its underscore has become a blank; in the
        // first session the gesture was added in memory under the name as typed.
        Assert.Equal("my sign 1", restarted.Demo.message);
    }

    /// <summary>
    /// Separators and wildcard characters become underscores in the file name, while dots stay:
    /// "../escape" turns into ".._escape", which no longer leads out of the folder. The name stored
    /// inside the file is left as typed.
    /// </summary>
    [Theory]
    [InlineData("up/down", "up_down")]
    [InlineData("../escape", ".._escape")]
    [InlineData("a\\b:c*d?", "a_b_c_d_")]
    public void Name_with_unsafe_characters_is_saved_directly_in_the_data_folder_and_keeps_them(string name, string filePrefix)
    {
        using var scene = new GestureScene(_data.Path, builtInGestures: false);
        scene.Stroke(new(200, 200), new(300, 300));
        scene.TypeName(name);

        scene.Driver.Click("Add");

        // Searches subfolders too, so a name such as "up/down" that created a folder would be
        // caught by the directory check that follows.
        var file = Assert.Single(Directory.GetFiles(_data.Path, "*", SearchOption.AllDirectories));
        Assert.Equal(Path.GetFullPath(_data.Path), Path.GetDirectoryName(Path.GetFullPath(file)));
        Assert.StartsWith(filePrefix + "-", Path.GetFileName(file));
        Assert.Equal(name, GestureIO.ReadDocument(File.ReadAllText(file)).Name);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(_data.Path))!, "*.xml"));
    }

    [Fact]
    public void Add_without_a_name_or_without_points_does_nothing()
    {
        // Two halves: first a name with no points, then points with the name deleted again.
        using var scene = new GestureScene(_data.Path, builtInGestures: false);
        scene.TypeName("lonely");
        scene.Driver.Click("Add");
        Assert.Equal("lonely", scene.Demo.newGestureName);

        scene.Stroke(new(200, 200), new(300, 300));
        scene.Driver.ClickAt(scene.Driver.FindKind(GuiControlKind.TextField).Rect.Center);
        // Moves the caret behind the last letter, so that one Backspace per letter empties the
        // field.
        scene.Driver.PressKey(Key.End);
        for (int i = 0; i < "lonely".Length; i++) scene.Driver.PressKey(Key.Backspace);
        scene.Driver.Click("Add");

        Assert.Empty(scene.Demo.trainingSet);
        // Accepts a missing data folder as well as an empty one, since nothing has been saved that
        // would need it.
        Assert.False(Directory.Exists(_data.Path) && Directory.GetFiles(_data.Path).Length > 0);
    }

    [Fact]
    public void Failed_save_is_logged_and_keeps_the_name_and_the_training_set()
    {
        using var scene = new GestureScene(_data.Path, builtInGestures: false);
        File.WriteAllText(_data.File("blocker"), "");
        // Changed after the scene has started, so loading used the real folder and just the save
        // meets the obstacle.
        scene.Host.Runtime.PersistentDataPath = _data.File("blocker"); // a file where the folder should be
        scene.Stroke(new(200, 200), new(300, 300));
        scene.TypeName("kept");

        scene.Driver.Click("Add");

        Assert.Equal("kept", scene.Demo.newGestureName);
        Assert.Empty(scene.Demo.trainingSet);
        Assert.Contains(scene.Errors(), e => e.Contains("gesture 'kept' could not be added"));
    }

    [Fact]
    public void Touch_drives_the_drawing_on_phones()
    {
        // The platform is set before Demo starts, so it runs as on a phone from its first frame.
        using var scene = new GestureScene(_data.Path, builtInGestures: false, beforeStart: rt => rt.Platform = RuntimePlatform.Android);
        var host = scene.Host;

        // These positions go straight to the input and count y from the bottom, unlike the
        // driver's. A touch at y = 500 is therefore stored as −500 without flipping.
        host.Frame(i => i.AddTouch(new Touch(0, new Vec2(100, 500), TouchPhase.Began)));
        host.Frame(i => i.AddTouch(new Touch(0, new Vec2(140, 500), TouchPhase.Moved)));
        host.Frame(i => i.AddTouch(new Touch(0, new Vec2(180, 500), TouchPhase.Ended)));
        host.Frame(i => i.SetMousePosition(new Vec2(300, 300))); // the mouse does not move the pointer on a phone
        host.Frame(i => i.AddTouch(new Touch(0, new Vec2(200, 400), TouchPhase.Began)));

        // The end of the first touch at x = 180 adds no point, and neither does the mouse. The
        // second touch opens stroke 1.
        Assert.Equal([new Point(100, -500, 0), new Point(140, -500, 0), new Point(200, -400, 1)], scene.Demo.points);
        Assert.Equal(2, scene.Demo.gestureLinesRenderer.Count);
    }
}

public class GestureReplayTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData("five_point_star", "five point star", 1)]
    [InlineData("arrow", "arrow", 2)]
    public void Replayed_drawing_is_drawn_stroke_by_stroke_and_recognised(string drawing, string expected, int strokes)
    {
        // The replay object is built before the gestures scene, through the beforeStart hook. In
        // the $$ string, doubled braces insert the drawing's name and single braces remain as
        // YAML.
        using var scene = new GestureScene(_data.Path, beforeStart: rt => ScenePlan.Parse($$"""
            objects:
              - name: Replay
                components:
                  - GestureReplay: { drawing: GestureSet/replay/{{drawing}}, startDelayFrames: 2 }
            """, "replay.yaml", rt.Resources).Build(rt));
        var replay = scene.Host.Runtime.FindObjectOfType<GestureReplay>()!;

        // The limit of 400 frames makes a replay that never finishes fail in the checks below and
        // not hang the test run.
        for (int i = 0; i < 400 && !replay.Finished; i++) scene.Driver.Frame();
        scene.Driver.Frame();

        // ReadDocument supplies the stored points, which must equal the drawn ones exactly: the
        // trip through pointer input and Demo may not round, drop or add a point.
        var raw = GestureIO.ReadDocument(File.ReadAllText(Path.Combine(Repository.Root, "src/Gloam.Showcase/assets", BuiltInGestureSet.ReplayFolder, drawing + ".xml"))).Points;
        Assert.Equal(raw, scene.Demo.points);
        Assert.Equal(strokes, scene.Demo.gestureLinesRenderer.Count);
        // Expects a score below 1, as the text after the name must begin with "0.".
        Assert.StartsWith(expected + " 0.", scene.Demo.message);
        Assert.Empty(scene.Errors());
    }
}
