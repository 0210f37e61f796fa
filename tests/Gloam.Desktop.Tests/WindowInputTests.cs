using Gloam.Engine.Input;

namespace Gloam.Desktop.Tests;

/// <summary>Real input sent to the test window through the X server with xdotool.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(WindowFixture window) : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("gloam-window-input");

    public void Dispose()
    {
        // The shared window is left as the other tests expect it: F3 toggles its figures overlay.
        window.Host.Recorder = null;
        window.Host.StatsOverlay.Visible = false;
        _dir.Delete(recursive: true);
    }

    private static readonly Key[] Watched = [Key.Backspace, Key.F3, Key.LeftControl, Key.S, Key.A, Key.B];

    /// <summary>
    /// Adds what a frame of input says went down or up and what it typed, as words in order; a key that went down
    /// while Ctrl was held reads "Ctrl+". Returns the frame's wheel notches.
    /// </summary>
    private static float Describe(InputState input, List<string> words)
    {
        for (int b = 0; b < 3; b++)
        {
            if (input.GetMouseButtonDown(b)) words.Add($"M{b}↓");
            if (input.GetMouseButtonUp(b)) words.Add($"M{b}↑");
        }
        foreach (var key in Watched)
            if (input.GetKeyDown(key)) words.Add((key != Key.LeftControl && input.GetKey(Key.LeftControl) ? "Ctrl+" : "") + key + "↓");
        if (input.InputString.Length > 0) words.Add("'" + input.InputString);
        return input.ScrollDelta;
    }

    [WindowFact]
    public void Clicks_and_key_taps_within_one_frame_all_arrive_in_order_and_replay_from_the_recording()
    {
        var runtime = window.NewScene(_ => { });
        string path = Path.Combine(_dir.FullName, "taps.input");
        var host = window.Host;
        host.Frame(1f / 60f);
        Assert.True(host.ReadsWindowEvents, "the window's callbacks are not in place: presses come from raylib's polled state");
        string id = XdoTool.WindowId();
        // One run of xdotool while no frame runs: every press and release lands before the next frame, the case
        // that loses them when input is read from the state a frame ends with. Ctrl is tapped before S, which is no
        // Ctrl+S. Keys go 5 ms apart: the window drops a key press stamped the same millisecond as that key's
        // previous one, taking it for an input method's duplicate.
        XdoTool.ToWindow(id, "mousemove", "--window", id, "40", "40",
            "click", "--repeat", "3", "--delay", "0", "1", "click", "3", "click", "--repeat", "2", "--delay", "0", "4",
            "key", "--delay", "5", "BackSpace", "BackSpace", "F3", "F3", "ctrl", "s", "ctrl+s",
            "type", "--delay", "5", "abba");
        string[] expected =
        [
            "M0↓", "M0↑", "M0↓", "M0↑", "M0↓", "M0↑", "M1↓", "M1↑",
            "Backspace↓", "Backspace↓", "F3↓", "F3↓", "LeftControl↓", "S↓", "'s", "LeftControl↓", "Ctrl+S↓",
            "A↓", "'a", "B↓", "'b", "B↓", "'b", "A↓", "'a",
        ];

        var live = new List<string>();
        float wheel = 0f;
        host.Recorder = new InputRecorder(path);
        // The X server may hand the events over across a few frames; a frame per change at most, and then some.
        for (int frame = 0; frame < 3 * expected.Length + 30; frame++)
        {
            host.Frame(1f / 60f);
            wheel += Describe(runtime.Input, live);
        }
        host.Recorder.Dispose();
        host.Recorder = null;

        Assert.Equal(string.Join(" ", expected), string.Join(" ", live));
        // raylib itself keeps only a frame's last wheel event.
        Assert.Equal(2f, wheel);
        var replay = InputReplay.Read(path);
        var replayed = new List<string>();
        float replayedWheel = 0f;
        var input = new InputState();
        while (replay.HasMore)
        {
            input.BeginFrame();
            replay.Next(input);
            replayedWheel += Describe(input, replayed);
        }
        Assert.Equal(live, replayed);
        Assert.Equal(wheel, replayedWheel);
    }
}
