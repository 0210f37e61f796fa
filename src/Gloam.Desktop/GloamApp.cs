using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;


namespace Gloam.Desktop;

/// <summary>
/// The host as a game's <c>Main</c> uses it: <see cref="Run"/> reads the command line and runs the game in a window
/// (the editor a key away) or headless; <see cref="StartHeadless"/> gives a game's tests the same runtime without a
/// window or a command line.
/// </summary>
public static class GloamApp
{
    /// <summary>
    /// Runs <paramref name="game"/> as its command line <paramref name="args"/> asks (every option of <c>--help</c>,
    /// and the <c>gestures</c> and <c>soak</c> commands); returns the process's exit code.
    /// </summary>
    public static int Run(string[] args, GloamGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        // The command line's help lists the game's scenes: the beside-the-executable ones until the run picks its folders.
        game.Apply(fromProject: false);
        return Cli.Run(args, options => RunOptions(options, game), Console.Out, Console.Error);
    }

    /// <summary>
    /// Makes <paramref name="game"/> the game this process hosts, with the folders beside the executable: for tests
    /// and tools that make runtimes of their own through the host (<see cref="Run"/> and <see cref="StartHeadless"/>
    /// do this themselves).
    /// </summary>
    public static void Use(GloamGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.Apply(fromProject: false);
    }

    /// <summary>
    /// A headless runtime of <paramref name="game"/> with the scene <paramref name="scene"/> (null: its start scene)
    /// loaded, as <c>--headless</c> runs it: step it with <see cref="Runtime.RunFrame"/> at 1/60 s. For a game's own
    /// tests; throws <see cref="SceneNotFoundException"/> when the scene does not exist, and
    /// <see cref="InvalidDataException"/> when it fails to load (the log has the file, line and field).
    /// </summary>
    public static Runtime StartHeadless(GloamGame game, string? scene = null, int seed = 0)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.Apply(fromProject: false);
        var runtime = DesktopHost.CreateRuntime(new DesktopOptions { Headless = true, Seed = seed });
        runtime.Audio = new Audio.SilentAudio();
        var lines = new MemoryLogSink();
        runtime.Log.AddSink(lines);
        SceneCatalog.Resolve(scene ?? game.StartScene)(runtime);
        runtime.Log.RemoveSink(lines);
        if (runtime.CurrentSceneName is null)
            throw new InvalidDataException($"scene '{scene ?? game.StartScene}' failed to load: {lines.Errors.FirstOrDefault().Text ?? "no reason logged"}");
        return runtime;
    }

    /// <summary>Runs the app with its parsed options; returns the exit code.</summary>
    private static int RunOptions(DesktopOptions options, GloamGame game)
    {
        Action<Runtime> scene;
        InputReplay? replay = null;
        // A window run of a Debug build edits the project's files, not the copies beside the build.
        game.Apply(fromProject: !options.Headless);
        if (game.MissingScenes() is { } missing) return Cli.UsageError(Console.Error, missing);
        try
        {
            scene = SceneCatalog.Resolve(options.Scene ?? SceneCatalog.DefaultScene);
            if (options.InputPath is { } inputPath) replay = InputReplay.Read(inputPath);
        }
        catch (Exception ex) when (ex is SceneNotFoundException or InvalidDataException)
        {
            return Cli.UsageError(Console.Error, ex.Message);
        }
        FileLogSink? logFile = null;
        if (options.LogPath is { } logPath)
        {
            try { logFile = new FileLogSink(logPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"gloam: cannot write the log file '{logPath}': {ex.Message}");
                return 2;
            }
        }
        using var recorder = options.RecordInputPath is { } recordPath ? new InputRecorder(recordPath) : null;
        using (logFile) return options.Headless ? RunHeadless(options, scene, logFile, replay, recorder) : RunWindow(options, scene, logFile, replay, recorder);
    }

    private static int RunHeadless(DesktopOptions options, Action<Runtime> scene, FileLogSink? logFile, InputReplay? replay, InputRecorder? recorder)
    {
        var runtime = DesktopHost.CreateRuntime(options, logFile);
        runtime.Audio = new Audio.SilentAudio();
        scene(runtime);
        if (runtime.CurrentSceneName is null) return 1;
        // Play starts on a clean heap, here and after every scene the game loads.
        runtime.CollectLoadGarbage();
        runtime.CollectAfterSceneLoad = true;
        var stats = new FrameStats(options.Frames ?? 4096);
        // The same loop as the window's, with a fixed delta: runs are repeatable.
        for (long frame = 0; options.Frames is null || frame < options.Frames; frame++)
        {
            if (frame == options.Warmup) stats.Reset();
            runtime.Input.BeginFrame();
            replay?.Next(runtime.Input);
            recorder?.Record(runtime.Input);
            runtime.RunFrame(1f / 60f);
            if (frame >= options.Warmup) stats.Record(runtime.LastStepMilliseconds);
        }
        if (options.Stats) Console.Out.WriteLine("stats: " + stats.Summarize());
        return WriteDump(runtime, options.DumpPath);
    }

    /// <summary>Writes the dump, if asked for; a failure is one line and exit code 1, not a crash after the whole run.</summary>
    private static int WriteDump(Runtime runtime, string? path)
    {
        if (path is null) return 0;
        try { SceneDump.Write(runtime, path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gloam: could not write the dump '{path}': {ex.Message}");
            return 1;
        }
        return 0;
    }

    private static int RunWindow(DesktopOptions options, Action<Runtime> scene, FileLogSink? logFile, InputReplay? replay, InputRecorder? recorder)
    {
        var runtime = DesktopHost.CreateRuntime(options, logFile);
        DesktopHost host;
        try { host = DesktopHost.Open(runtime, options.Width, options.Height, options.Msaa); }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine("gloam: " + ex.Message + "; use --headless to run without a window");
            return 1;
        }
        using (host)
        {
            host.Console.Visible = options.ShowConsole;
            host.StatsOverlay.Visible = options.Stats;
            host.Renderer.MeasureRender = options.Stats;
            host.Renderer.Batching = options.Batching;
            host.UiScaleOverride = options.UiScale;
            host.FixedStep = options.FixedStep;
            host.CompareLighting = options.CompareLighting && options.Stats;
            host.CompareBatching = options.CompareBatching && options.Stats;
            host.Replay = replay;
            host.Recorder = recorder;
            host.SelectAtStart = options.Select;
            if (DesktopScenes.FromSource) runtime.Log.Info($"editor: scenes and assets from the project folder '{DesktopScenes.ScenesFolder}'; saves and reloads go there");
            host.PauseAfter = options.PauseAfter;
            host.ShowGraph = options.Graph;
            // A plain run is the game alone; the editor comes with --edit or --select (after --pause-after, if given), or with F1.
            if (options.Edit || (options.Select is not null && options.PauseAfter is null)) host.OpenEditor(playOnClose: options.Edit);
            scene(runtime);
            // A scene file that fails to load has logged why.
            if (runtime.CurrentSceneName is null) return 1;
            runtime.CollectLoadGarbage();
            runtime.CollectAfterSceneLoad = true;
            host.Run(options.Frames, options.ScreenshotPath, options.Warmup);
            if (options.Stats)
            {
                Console.Out.WriteLine("stats: " + host.Stats.Summarize());
                host.Drawing.Write(Console.Out);
                if (host.CompareBatching) host.UnbatchedDrawing.Write(Console.Out, ", batching off");
                if (host.CompareLighting)
                {
                    var q = host.PlainRenderStats.Summarize();
                    Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"render, plain lighting: {q.Frames} frames, drawing ms with the GPU: min {q.MinMs:0.000}, median {q.MedianMs:0.000}, p99 {q.P99Ms:0.000}, max {q.MaxMs:0.000}"));
                }
            }
            if (host.Renderer.ScreenshotError is { } screenshotError)
            {
                Console.Error.WriteLine("gloam: " + screenshotError);
                return 1;
            }
            return WriteDump(runtime, options.DumpPath);
        }
    }
}
