/*
 * Runs whole frames on a HeadlessHost to check what input, pointer clicks, logging, failing
 * plug-ins and platform settings look like from outside. Input is fed through the callback given
 * to Frame and read back either by a component during its update or from the host after the frame.
 * Small private sinks and systems record or throw, which shows that a failure in one does not stop
 * the others. Recorder components leave named steps that the host can list per object.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests;

public class InputAndHostTests
{
    /// <summary>Copies what a component sees of the input in its per-frame step.</summary>
    private sealed class InputProbe : Component
    {
        public readonly List<string> Seen = [];
        /// <summary>
        /// The button is written as held/down/up but the key as down, held, up. A state that is
        /// merely held therefore reads True/False/False for the button and FalseTrueFalse for the
        /// key.
        /// </summary>
        protected internal override void OnUpdate()
            => Seen.Add($"{Input.GetMouseButton(0)}/{Input.GetMouseButtonDown(0)}/{Input.GetMouseButtonUp(0)} {Input.GetKeyDown(Key.Space)}{Input.GetKey(Key.Space)}{Input.GetKeyUp(Key.Space)}");
    }

    [Fact]
    public void Buttons_and_keys_report_held_down_and_up_by_frame()
    {
        var host = new HeadlessHost();
        var probe = new SceneObject("probe").AddComponent<InputProbe>();
        // The callback's changes count for the frame it is passed to, so the press shows as down
        // in the first entry.
        host.Frame(i => { i.SetMouseButton(0, true); i.SetKey(Key.Space, true); });
        host.Frame();
        host.Frame(i => { i.SetMouseButton(0, false); i.SetKey(Key.Space, false); });
        host.Frame();

        Assert.Equal(
        [
            "True/True/False TrueTrueFalse",
            "True/False/False FalseTrueFalse",
            "False/False/True FalseFalseTrue",
            "False/False/False FalseFalseFalse",
        ], probe.Seen);
    }

    [Fact]
    public void Mouse_axes_are_pointer_movement_in_pixels_times_0_1_and_touches_last_one_frame()
    {
        var host = new HeadlessHost();
        var input = host.Input;
        host.Frame(i => i.SetMousePosition(new Vec2(100f, 50f)));
        // The first known position has nothing to be measured from, so it must not count as a jump
        // of 100 pixels.
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        host.Frame(i => { i.SetMousePosition(new Vec2(130f, 40f)); i.AddScroll(2f); i.AddTouch(new Touch(3, new Vec2(5f, 6f), TouchPhase.Began)); });
        // From (100, 50) to (130, 40) is +30 and -10 pixels, giving 3 and -1; a scroll of 2 gives
        // 0.2.
        Approx.Equal(3f, input.GetAxis("Mouse X"));
        Approx.Equal(-1f, input.GetAxis("Mouse Y"));
        Approx.Equal(0.2f, input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(new Vec2(130f, 40f), input.MousePosition);
        Assert.Equal(3, input.GetTouch(0).FingerId);

        // A frame without new input clears movement, scroll and touches, but the pointer stays
        // where it was.
        host.Frame();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(new Vec2(130f, 40f), input.MousePosition);
        var ex = Assert.Throws<ArgumentException>(() => input.GetAxis("Horizontal"));
        Assert.Contains("'Horizontal'", ex.Message);
    }

    [Fact]
    public void Click_presses_over_the_picked_object_for_one_frame()
    {
        var host = new HeadlessHost();
        var target = new SceneObject("a");
        target.AddComponent<Recorder>();
        // A second recorder that is not picked shows that the press goes to the picked object
        // alone.
        new SceneObject("b").AddComponent<Recorder>();
        Vec2? pickedAt = null;
        // The picker always answers with the target, and notes the pointer position to prove that
        // it was already updated when picking ran.
        host.Runtime.PointerPicker = rt => { pickedAt = rt.Input.MousePosition; return target; };
        host.Click(new Vec2(10f, 20f));
        // A further frame without a click would expose a press that repeats.
        host.Frame();

        Assert.Equal(new Vec2(10f, 20f), pickedAt);
        Assert.Single(host.StepsOf("a"), s => s.EndsWith("pointer"));
        Assert.DoesNotContain(host.StepsOf("b"), s => s.EndsWith("pointer"));
    }

    private sealed class ListSink : ILogSink
    {
        public readonly List<LogEntry> Lines = [];
        public void Write(in LogEntry entry) => Lines.Add(entry);
    }

    [Fact]
    public void Log_lines_reach_every_sink_with_their_level_and_frame()
    {
        var host = new HeadlessHost();
        var sink = new ListSink();
        host.Runtime.Log.AddSink(sink);
        host.Runtime.Log.Info("before");
        host.Frame();
        host.Runtime.Log.Error("bad <b>thing</b>");
        host.Runtime.Log.RemoveSink(sink);
        // The removed sink must miss this line while the host's own list still gets it, hence two
        // entries there and three here.
        host.Runtime.Log.Info("after");

        // Entries keep their markup as given, and carry the number of frames run so far: 0 before
        // the first frame, 1 after it.
        Assert.Equal([new LogEntry(LogLevel.Normal, "before", 0), new LogEntry(LogLevel.Error, "bad <b>thing</b>", 1)], sink.Lines);
        Assert.Equal(3, host.LogLines.Entries.Count);
        Assert.Equal("[error] bad <b>thing</b>", Assert.Single(host.Errors).ToString());
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }

    [Fact]
    public void A_failing_log_sink_neither_fails_the_step_nor_starves_the_other_sinks()
    {
        var host = new HeadlessHost();
        // The broken sink is added ahead of the listening one, so an exception that escaped it
        // would keep the line from the later sink.
        host.Runtime.Log.AddSink(new BrokenSink());
        var sink = new ListSink();
        host.Runtime.Log.AddSink(sink);
        new SceneObject("a").AddComponent<Recorder>();
        host.Frame();

        Assert.Empty(host.Errors);
        Assert.Contains(sink.Lines, e => e.Text == "a update");
    }

    private sealed class BrokenSystem : IFrameSystem
    {
        public int Calls;
        public FrameSlot Slots => FrameSlot.FrameStart;
        /// <summary>
        /// Counts before throwing, so Calls shows that the system is run again in the next frame
        /// and not dropped after its first failure.
        /// </summary>
        public void Run(Runtime runtime, FrameSlot slot) { Calls++; throw new InvalidOperationException("system down"); }
    }

    [Fact]
    public void A_failing_engine_system_is_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var broken = new BrokenSystem();
        host.Runtime.AddSystem(broken);
        new SceneObject("a").AddComponent<Recorder>();
        host.Frames(2);

        Assert.Equal(2, broken.Calls);
        // Each failed run logs one error that names the system's type, and the object still
        // updates in both frames.
        Assert.Equal(2, host.ErrorList().Count);
        Assert.Contains("BrokenSystem", host.ErrorList()[0].Text);
        Assert.Equal(2, host.StepsOf("a").Count(s => s.EndsWith("update")));
    }

    [Fact]
    public void Platform_playing_flag_screen_and_data_folder_are_reported_and_overridable()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gloam-test-data");
        var host = new HeadlessHost(dataDirectory: dir);
        Assert.Equal(dir, host.Runtime.PersistentDataPath);
        Assert.True(host.Runtime.IsPlaying);
        // The default data folder is checked on Linux only: XDG_DATA_HOME when it is set and not
        // empty, otherwise .local/share under the home folder, each with Gloam appended.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(RuntimePlatform.LinuxPlayer, host.Runtime.Platform);
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string root = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
            Assert.Equal(Path.Combine(root, "Gloam"), new Runtime().PersistentDataPath);
        }

        var screen = host.Runtime.Screen;
        // SetResolution only leaves a request and the full-screen flag; SetSize then reports the
        // actual size, which also clears the request.
        screen.SetResolution(800, 600, fullScreen: true);
        Assert.Equal((800, 600), screen.RequestedResolution);
        Assert.True(screen.FullScreen);
        screen.SetSize(800, 600);
        Assert.Equal((800, 600), (screen.Width, screen.Height));
        Assert.Null(screen.RequestedResolution);
    }
}
