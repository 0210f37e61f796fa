using System.CommandLine;
using System.Diagnostics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;

namespace Gloam.Desktop;

/// <summary>
/// <c>soak [--frames N] [--scene NAME] [--seed N]</c>: runs every shipped scene (or the one named) headless for many
/// frames under seeded random input (pointer moves, clicks, drags, keys, wheel) and prints one line per scene: frames,
/// error lines, escaped exceptions, bytes allocated after warm-up, gen-2 collections, working set, the first error.
/// Exit code 1 when a scene logged an error, let an exception escape, or grew its working set by more than 10 %
/// between the end of warm-up and the end. <c>soak --window [--cycles N] [--frames N] [--size WxH]</c> loads the menu
/// and every scene in turn in a window instead and reports what they leave behind (see <see cref="SceneCycle"/>).
/// </summary>
public static class SoakCommand
{
    /// <summary>Frames left out of the allocation and working-set figures while caches and pools fill.</summary>
    public const int WarmupFrames = 2000;

    private static readonly Key[] Keys =
    [
        Key.Space, Key.Return, Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.DownArrow, Key.R, Key.F, Key.H,
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Tab, Key.Home, Key.End, Key.PageUp, Key.PageDown, Key.BackQuote, Key.F3, Key.F4,
    ];

    /// <summary>The <c>soak</c> command.</summary>
    public static Command Create(TextWriter output, TextWriter error)
    {
        var frames = new Option<int>("--frames") { Description = "frames each scene runs", HelpName = "N", DefaultValueFactory = _ => 10_000 };
        var scene = new Option<string>("--scene") { Description = "soak only this scene", HelpName = "NAME" };
        var seed = new Option<int>("--seed") { Description = "seed of the random input and of the game (default 0)", HelpName = "N" };
        var window = new Option<bool>("--window") { Description = "load the menu and every scene in turn in a window, --cycles times, and report what the scenes leave behind: working set, managed heap, GPU copies and sounds with the menu showing" };
        var cycles = new Option<int>("--cycles") { Description = "with --window: how many times every scene is loaded", HelpName = "N", DefaultValueFactory = _ => 20 };
        var size = new Option<string>("--size") { Description = "with --window: the window's size in pixels (default 640x360)", HelpName = "WxH" };
        var command = new Command("soak", "run every shipped scene (or one) headless under seeded random input and report errors, "
            + "escaped exceptions, allocation and working-set growth; exit code 1 when a scene fails") { frames, scene, seed, window, cycles, size };
        command.SetAction(r =>
        {
            int count, seedValue, cycleCount;
            string? only, sizeText;
            bool inWindow;
            try
            {
                (count, only, seedValue, inWindow, cycleCount) = (Cli.Value(r, frames), Cli.Value(r, scene), Cli.Value(r, seed), Cli.Value(r, window), Cli.Value(r, cycles));
                sizeText = Cli.Value(r, size);
            }
            catch (CommandLineException ex) { return Cli.UsageError(error, ex.Message); }
            if (count < 1) return Cli.UsageError(error, $"option '--frames' needs a whole number above 0, not {count}");
            if (cycleCount < 2) return Cli.UsageError(error, $"option '--cycles' needs a whole number of 2 or more, not {cycleCount}");
            if (inWindow && only is not null) return Cli.UsageError(error, "option '--window' loads every scene; it does not go with '--scene'");
            if (!inWindow && sizeText is not null) return Cli.UsageError(error, "option '--size' goes with '--window'");
            if (!inWindow) return Run(count, only, seedValue, output, error);
            // The app's own reading of the size, so it means here what it means there.
            DesktopOptions options;
            try { options = CommandLine.Parse(sizeText is null ? [] : ["--size", sizeText]); }
            catch (CommandLineException ex) { return Cli.UsageError(error, ex.Message); }
            if (sizeText is null) (options.Width, options.Height) = (640, 360);
            options.Seed = seedValue;
            // In a window each scene runs a few frames: enough to draw it and make its GPU copies, not a soak of its behaviour.
            return SceneCycle.Run(cycleCount, r.GetResult(frames) is { Implicit: false } ? count : 5, options, output, error);
        });
        return command;
    }

    /// <summary>Soaks the scenes; returns the exit code.</summary>
    public static int Run(int frames, string? only, int seed, TextWriter output, TextWriter error)
    {
        var names = only is null ? SceneCatalog.Names.ToList() : [only];
        if (only is not null && !SceneCatalog.Names.Contains(only, StringComparer.OrdinalIgnoreCase))
        {
            return Cli.UsageError(error, $"unknown scene '{only}'; scenes are: {string.Join(", ", SceneCatalog.Names)}");
        }
        bool failed = false;
        foreach (var name in names)
        {
            var result = Soak(name, frames, seed);
            output.WriteLine(result.Line);
            failed |= !result.Passed;
        }
        return failed ? 1 : 0;
    }

    private sealed class CountingSink : ILogSink
    {
        public int Errors;
        public string? First;

        public void Write(in LogEntry entry)
        {
            if (entry.Level != LogLevel.Error) return;
            Errors++;
            First ??= $"frame {entry.Frame}: {entry.Text}";
        }
    }

    private readonly record struct Result(string Line, bool Passed);

    private static Result Soak(string scene, int frames, int seed)
    {
        var options = new DesktopOptions { Scene = scene, Quiet = true, Seed = seed };
        var runtime = DesktopHost.CreateRuntime(options);
        runtime.Audio = new Audio.SilentAudio();
        var sink = new CountingSink();
        runtime.Log.AddSink(sink);
        var input = new RandomInput(seed * 7919 + StableHash(scene), runtime.Screen.Width, runtime.Screen.Height);
        int exceptions = 0;
        string? firstException = null;
        try { SceneCatalog.Resolve(scene)(runtime); }
        catch (Exception ex) { exceptions++; firstException = ex.GetType().Name + ": " + ex.Message; }

        int warmup = Math.Min(WarmupFrames, frames / 2);
        long allocatedAtWarmup = 0, workingSetAtWarmup = 0;
        int gen2AtWarmup = 0;
        for (int f = 0; f < frames; f++)
        {
            if (f == warmup)
            {
                workingSetAtWarmup = SettledWorkingSet();
                gen2AtWarmup = GC.CollectionCount(2);
                allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            }
            runtime.Input.BeginFrame();
            input.Next(runtime.Input);
            try { runtime.RunFrame(1f / 60f); }
            catch (Exception ex)
            {
                exceptions++;
                firstException ??= $"frame {f}: {ex.GetType().Name}: {ex.Message}";
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmup;
        int gen2 = GC.CollectionCount(2) - gen2AtWarmup;
        long workingSet = SettledWorkingSet();
        double growth = workingSetAtWarmup > 0 ? (workingSet - workingSetAtWarmup) / (double)workingSetAtWarmup : 0;
        bool passed = sink.Errors == 0 && exceptions == 0 && growth <= 0.10;
        string first = (sink.First ?? firstException) is { } f1 ? " · first: " + OneLine(f1) : "";
        var line = FormattableString.Invariant(
            $"{(passed ? "ok  " : "FAIL")} {scene,-14} {frames} frames, {sink.Errors} error lines, {exceptions} exceptions, {allocated / (double)(frames - warmup):0.#} B/frame after {warmup}, {gen2} gen-2, working set {workingSet / 1048576.0:0.0} MB ({growth * 100:+0.0;-0.0;+0.0} %){first}");
        runtime.Clear();
        return new Result(line, passed);
    }

    // A full collection first, so the figure is what the scene keeps rather than what the collector has not yet freed.
    private static long SettledWorkingSet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    private static string OneLine(string text)
    {
        int nl = text.IndexOfAny(['\r', '\n']);
        text = nl >= 0 ? text[..nl] : text;
        return text.Length <= 160 ? text : text[..160] + "…";
    }

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    /// <summary>A seeded player who wanders the pointer, clicks, drags, turns the wheel and taps keys.</summary>
    private sealed class RandomInput(int seed, int width, int height)
    {
        private readonly Random _random = new(seed);
        private Vec2 _pointer = new(width * 0.5f, height * 0.5f);
        private int _heldButton = -1, _heldFor;
        private Key _heldKey;

        public void Next(InputState input)
        {
            var r = _random;
            // The pointer wanders, now and then jumping somewhere else.
            _pointer = r.Next(40) == 0
                ? new Vec2(r.Next(width), r.Next(height))
                : new Vec2(Math.Clamp(_pointer.X + r.Next(-25, 26), 0, width - 1), Math.Clamp(_pointer.Y + r.Next(-25, 26), 0, height - 1));
            input.SetMousePosition(_pointer);
            if (_heldButton >= 0)
            {
                if (--_heldFor <= 0) { input.SetMouseButton(_heldButton, false); _heldButton = -1; }
                else input.SetMouseButton(_heldButton, true);
            }
            else if (r.Next(12) == 0)
            {
                // A click (one frame) or a drag (up to a second), mostly with the left button.
                _heldButton = r.Next(4) == 0 ? 1 : 0;
                _heldFor = r.Next(3) == 0 ? r.Next(5, 60) : 1;
                input.SetMouseButton(_heldButton, true);
            }
            if (_heldKey != Key.None) { input.SetKey(_heldKey, false); _heldKey = Key.None; }
            else if (r.Next(30) == 0) { _heldKey = Keys[r.Next(Keys.Length)]; input.SetKey(_heldKey, true); }
            if (r.Next(50) == 0) input.AddScroll(r.Next(-3, 4));
            if (r.Next(80) == 0) input.AddTypedChar((char)('a' + r.Next(26)));
        }
    }
}
