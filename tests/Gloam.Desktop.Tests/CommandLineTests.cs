/*
 * Checks the command line at three depths. CommandLine.Parse alone must give the right options or
 * throw CommandLineException; Cli.Run adds commands, help and exit codes, and takes the app as a
 * delegate, so a test can see whether and with what options it was started; whole runs go through
 * the showcase's Main or a child process. Messages are compared by fragment, so the text around a
 * fragment may change freely. A usage error is expected to exit with 2, and the delegates return
 * values picked to tell their own result from that of Cli where it matters.
 */
using System.Diagnostics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;

namespace Gloam.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read_in_either_form()
    {
        // Mixes the spaced form with the equals form. The -7 must be taken as the value of --seed
        // although it starts with a dash as an option does.
        var o = CommandLine.Parse(["--scene", "demo", "--frames=12", "--screenshot", "out.png", "--edit", "--seed", "-7", "--data-dir", "d", "--size", "640x360"]);
        Assert.Equal("demo", o.Scene);
        Assert.Equal(12, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.True(o.Edit);
        Assert.False(o.Headless);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("d", o.DataDir);
        Assert.Equal((640, 360), (o.Width, o.Height));
    }

    [Fact]
    public void Drawing_and_log_options_are_read()
    {
        // The upper-case WARNING and OFF must be read just like the lower-case words that the
        // error messages name.
        var o = CommandLine.Parse(["--msaa", "0", "--ui-scale=1.5", "--fixed-step", "--log-level", "WARNING", "--quiet", "--log", "run.log", "--threads", "3", "--batching", "OFF", "--compare-batching"]);
        Assert.Equal(0, o.Msaa);
        Assert.False(o.Batching);
        Assert.True(o.CompareBatching);
        Assert.Equal(3, o.Threads);
        // Follows the number on into a runtime built from the options, so a count that is parsed
        // but not passed on fails here.
        Assert.Equal(3, DesktopHost.CreateRuntime(o).WorkerCount);
        Assert.Equal(1.5f, o.UiScale);
        Assert.True(o.FixedStep && o.Quiet);
        Assert.Equal(LogLevel.Warning, o.LogLevel);
        Assert.Equal("run.log", o.LogPath);
        var defaults = CommandLine.Parse([]);
        // UiScale and Threads stay null when not given, which keeps "not set" apart from any
        // number a user can type.
        Assert.Equal((4, null, false, LogLevel.Normal, false, null), (defaults.Msaa, defaults.UiScale, defaults.FixedStep, defaults.LogLevel, defaults.Quiet, defaults.Threads));
        Assert.Equal((true, false), (defaults.Batching, defaults.CompareBatching));
    }

    [Fact]
    public void Defaults_are_a_1280_by_720_window_without_a_frame_limit()
    {
        var o = CommandLine.Parse([]);
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Headless || o.Edit);
    }

    /// <summary>
    /// Each row is a command line and a fragment of the message it must bring. Besides unknown
    /// tokens and values out of range, some rows break a rule between options: 100 warm-up frames
    /// out of 100 leave 0 to measure. In --edit=yes the flag takes no value, so the yes is reported
    /// as a stray argument. The path rows count on a Unix file system, where /etc/hostname is a
    /// file, /tmp is a folder and /proc takes no new files.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unrecognized command or argument '--bogus'")]
    [InlineData(new[] { "stray" }, "Unrecognized command or argument 'stray'")]
    [InlineData(new[] { "--frames" }, "Required argument missing for option: '--frames'")]
    [InlineData(new[] { "--scene", "a", "--scene", "b" }, "Option '--scene' expects a single argument but 2 were provided")]
    [InlineData(new[] { "soak" }, "'soak' is a command, not an option of the app")]
    [InlineData(new[] { "--frames", "0" }, "needs a number above 0")]
    [InlineData(new[] { "--threads", "0" }, "option '--threads' needs a number above 0, not '0'")]
    [InlineData(new[] { "--seed", "x" }, "needs a whole number, not 'x'")]
    [InlineData(new[] { "--edit=yes" }, "Unrecognized command or argument 'yes'")]
    [InlineData(new[] { "--size", "big" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--msaa", "3" }, "option '--msaa' needs 0, 2, 4 or 8, not '3'")]
    [InlineData(new[] { "--msaa", "x" }, "needs a whole number, not 'x'")]
    [InlineData(new[] { "--ui-scale", "9" }, "option '--ui-scale' needs a number from 0.5 to 4, not '9'")]
    [InlineData(new[] { "--ui-scale", "big" }, "from 0.5 to 4, not 'big'")]
    [InlineData(new[] { "--log-level", "loud" }, "option '--log-level' needs info, warning or error, not 'loud'")]
    [InlineData(new[] { "--log" }, "Required argument missing for option: '--log'")]
    [InlineData(new[] { "--batching", "maybe" }, "option '--batching' needs on or off, not 'maybe'")]
    [InlineData(new[] { "--compare-batching", "--compare-lighting" }, "--compare-batching and --compare-lighting both take every other frame")]
    [InlineData(new[] { "--size", "99999x99999" }, "option '--size' needs sides of at most 16384 pixels")]
    [InlineData(new[] { "--frames", "100", "--warmup", "100" }, "--warmup 100 leaves none of the 100 frames of --frames to measure")]
    [InlineData(new[] { "--data-dir", "/etc/hostname" }, "--data-dir '/etc/hostname' is a file, not a folder")]
    [InlineData(new[] { "--dump", "/etc/hostname/out.json" }, "--dump '/etc/hostname/out.json' cannot be made: '/etc/hostname' is a file, not a folder")]
    [InlineData(new[] { "--dump", "/tmp" }, "--dump '/tmp' is a folder")]
    [InlineData(new[] { "--screenshot", "/proc/gloam.png" }, "--screenshot '/proc/gloam.png' cannot be written in '/proc'")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, ex.Message);
    }

    public static TheoryData<string[]> DamagedCommandLines => new()
    {
        // Found by the fuzzer: a response file named with control characters, and options repeated among stray tokens.
        new[] { "--sceXSames", "@\u0000\u0000\u0001ss" },
        new[] { "", "--frames", "\u001a#", "-hea--scene", "ts", "--frames", "1\ufffd", "--headless" },
        new[] { "--scene", "ts", "-cene", "t-s", "--frames", "\u001a#", "-head-frames", "10", "--hea5", "--frames", "20", "-dless" },
        new[] { "\u000d\u0013--s--s", "800x600", "--msaa", "%--frames", "\u001a", "800x600", "--msaa", "4--frames", "\u001a#", "-headeene", "ts", "--\u007fradle" },
    };

    [Theory, MemberData(nameof(DamagedCommandLines))]
    public void Damaged_command_lines_are_usage_errors(string[] args)
    {
        // Assert.Throws accepts exactly this type, so any other exception escaping from the
        // parser, such as one from opening the oddly named response file, fails the test.
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // Run as a whole they are a usage error, or a request for help where a bundle of short flags holds -h.
        int code = Cli.Run(args, _ => 1, TextWriter.Null, TextWriter.Null);
        // The app delegate returns 1, so a damaged line that got as far as starting the app would
        // show as 1 and fail.
        Assert.True(code is 0 or 2, $"exit code {code}");
    }

    /// <summary>
    /// Runs a command line in this process with both outputs caught in memory. The app delegate
    /// does nothing and returns 0, so a 2 must come from Cli itself.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, _ => 0, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Help_lists_every_option_the_scenes_and_the_commands()
    {
        var (code, help, _) = Run("--help");
        Assert.Equal(0, code);
        // Walks the parser's own list, so an option added there but absent from the help fails
        // without a change to this test.
        foreach (var option in CommandLine.Options) Assert.Contains(option.Name, help);
        Assert.Contains("lights-editor", help);
        Assert.Contains("gestures", help);
        Assert.Contains("soak", help);
        // Help is asked for at each level: the group must name its subcommands, and the subcommand
        // its own options. The long and the short flag are both used on the way.
        var (_, gestures, _) = Run("gestures", "--help");
        Assert.Contains("classify", gestures);
        Assert.Contains("check", gestures);
        var (_, classify, _) = Run("gestures", "classify", "-h");
        Assert.Contains("--templates <DIR>", classify);
    }

    /// <summary>
    /// The two misspelt rows look for the name that was meant: --sene must bring up --scene, and
    /// sok must bring up soak.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--sene", "demo" }, 2, "--scene")]
    [InlineData(new[] { "sok" }, 2, "soak")]
    [InlineData(new[] { "gestures" }, 2, "Required command was not provided")]
    [InlineData(new[] { "gestures", "classify", "a.xml" }, 2, "Option '--templates' is required")]
    [InlineData(new[] { "gestures", "check", "--templates", "/no/such/folder" }, 2, "template folder '/no/such/folder' does not exist")]
    [InlineData(new[] { "--frames", "0" }, 2, "gloam: option '--frames' needs a number above 0")]
    public void Usage_errors_exit_with_code_2_and_suggest_what_was_meant(string[] args, int expected, string message)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(expected, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_response_file_holds_options_and_version_prints_one_line()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("gloam-rsp").FullName, "run.rsp");
        // Two of the lines hold an option together with its value, so a line has to be split at
        // the space and not read as one token.
        File.WriteAllLines(file, ["--headless", "--frames 3", "--scene demo"]);
        DesktopOptions? seen = null;
        // The delegate keeps the options it is handed, which shows the file's options joined with
        // the --seed given beside it: scene demo, 3 frames, seed 4, headless.
        Assert.Equal(0, Cli.Run(["@" + file, "--seed", "4"], o => { seen = o; return 0; }, TextWriter.Null, TextWriter.Null));
        Assert.Equal(("demo", 3, 4, true), (seen!.Scene, seen.Frames, seen.Seed, seen.Headless));
        var (code, version, _) = Run("--version");
        Assert.Equal(0, code);
        // Without the Trim, a closing line break would make Split return a second, empty item, and
        // Single would fail.
        Assert.Single(version.Trim().Split('\n'));
    }

    [Fact]
    public void Unknown_scene_message_lists_the_built_in_scenes()
    {
        // Resolve only looks up the scene's builder, so the error comes without a runtime. The
        // name demo is known because ShowcaseSetup makes the showcase the hosted game when this
        // assembly is loaded.
        var ex = Assert.Throws<SceneNotFoundException>(() => SceneCatalog.Resolve("no-such-scene"));
        Assert.Contains("'no-such-scene'", ex.Message);
        Assert.Contains("demo", ex.Message);
    }

    [Fact]
    public async Task A_quiet_headless_run_prints_no_log_lines_and_the_log_file_gets_them_all()
    {
        // In a process of its own: other tests' runtimes print to this process's standard output.
        string log = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"), "events.log");
        string app = Path.Combine(AppContext.BaseDirectory, "Gloam.Showcase.dll");
        var start = new ProcessStartInfo(WindowFixture.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "--headless", "--scene", "lights-events", "--frames", "300", "--quiet", "--log", log }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are read while the app runs. A child that fills a pipe nobody reads blocks
        // and cannot exit, and the two-minute wait below would then run out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the app did not quit after its frames");
        Assert.Equal(0, process.ExitCode);
        Assert.Equal("", await stdout + await stderr);
        // The test only makes up the path of the log's folder, so the app has to create it;
        // otherwise this read throws.
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.EndsWith("Object Inside Light", StringComparison.Ordinal));
        // Assert.All also passes on an empty list; the Contains before it is what proves that
        // there are lines to check.
        Assert.All(lines, l => Assert.DoesNotContain("<", l));
    }

    [Fact]
    public void Headless_run_plays_the_given_frames_and_exits_cleanly()
    {
        var output = Console.Out;
        var captured = new StringWriter();
        // Console.Out belongs to the whole process. This assembly runs its tests one at a time, so
        // no other test writes into the capture, and the finally puts the old writer back even
        // when the assertion fails.
        Console.SetOut(captured);
        try { Assert.Equal(0, Gloam.Showcase.Program.Main(["--headless", "--scene", "demo", "--frames", "5", "--seed", "3"])); }
        finally { Console.SetOut(output); }
        // The demo's greeting carries markup; the terminal gets it without tags.
        Assert.Contains("Gloam demo: click to play a tone", captured.ToString());
    }
}

public class SoakCommandTests
{
    [Fact]
    public void A_short_soak_of_one_scene_prints_its_line_and_passes()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // The app delegate returns 2, so a soak handed on to the app instead of run as a command
        // would not pass as 0.
        int code = Cli.Run(["soak", "--frames", "200", "--scene", "lights"], _ => 2, output, error);

        Assert.Equal(0, code);
        // Error lines and exceptions are fixed at 0, while bytes a frame and gen-2 collections are
        // left open because they vary between runs. The caret matches only at the start of the
        // output, so the scene's line must come first.
        Assert.Matches(@"^ok   lights +200 frames, 0 error lines, 0 exceptions, [\d.]+ B/frame after 100, \d+ gen-2, working set", output.ToString());
    }

    /// <summary>
    /// The last two rows tell two checks of --size apart: without --window it is refused even in
    /// the right form, and with --window the bare 640 is refused for its form.
    /// </summary>
    [Theory]
    [InlineData(new[] { "soak", "--frames", "0" }, "needs a whole number above 0")]
    [InlineData(new[] { "soak", "--scene", "nowhere" }, "unknown scene 'nowhere'")]
    [InlineData(new[] { "soak", "--loud" }, "Unrecognized command or argument '--loud'")]
    [InlineData(new[] { "soak", "--window", "--scene", "lights" }, "option '--window' loads every scene; it does not go with '--scene'")]
    [InlineData(new[] { "soak", "--window", "--cycles", "1" }, "option '--cycles' needs a whole number of 2 or more, not 1")]
    [InlineData(new[] { "soak", "--size", "640x360" }, "option '--size' goes with '--window'")]
    [InlineData(new[] { "soak", "--window", "--size", "640" }, "option '--size' needs WIDTHxHEIGHT")]
    public void A_bad_soak_command_line_exits_with_code_2(string[] args, string message)
    {
        var error = new StringWriter();
        Assert.Equal(2, Cli.Run(args, _ => 0, new StringWriter(), error));
        Assert.Contains(message, error.ToString());
    }
}

public class InputReplayRunTests
{
    [Fact]
    public void A_replayed_right_click_makes_a_light_in_the_light_editor_headless()
    {
        var dir = Directory.CreateTempSubdirectory("gloam-replay");
        try
        {
            string input = Path.Combine(dir.FullName, "click.input"), with = Path.Combine(dir.FullName, "with.json"), without = Path.Combine(dir.FullName, "without.json");
            // Ten still frames, a right click at (900, 500) held for two frames, then nothing.
            var lines = new List<string> { InputRecording.Header };
            // Each line after the header is one frame of input. Only the third field changes, to 2
            // while the right button is held. That makes 10 + 2 + 1 = 13 lines, so the last 17 of
            // the 30 frames run past the recording.
            for (int f = 0; f < 10; f++) lines.Add("900 500 0 0 - -");
            lines.Add("900 500 2 0 - -");
            lines.Add("900 500 2 0 - -");
            lines.Add("900 500 0 0 - -");
            File.WriteAllLines(input, lines);

            // The same run without input gives the baseline, so the test need not know how many
            // lights the scene starts with.
            Assert.Equal(0, Gloam.Showcase.Program.Main(["--headless", "--quiet", "--scene", "lights-editor", "--frames", "30", "--dump", without]));
            Assert.Equal(0, Gloam.Showcase.Program.Main(["--headless", "--quiet", "--scene", "lights-editor", "--frames", "30", "--input", input, "--dump", with]));

            // Counts how often the quoted name occurs in the dump's text. Just the difference
            // between the two dumps is compared, and one more light must add exactly one
            // occurrence.
            static int Lights(string dump) => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(dump), "\"Light2D\"").Count;
            Assert.Equal(Lights(without) + 1, Lights(with));
        }
        finally { dir.Delete(recursive: true); }
    }
}
