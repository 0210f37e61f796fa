using Gloam.Desktop.Audio;
using Gloam.Desktop.EditMode;
using Gloam.Desktop.Input;
using Gloam.Desktop.Rendering;
using Gloam.Desktop.Text;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Editing;
using Gloam.Engine.Input;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Lights;
using Gloam.Game.Shared;
using Raylib_cs;

namespace Gloam.Desktop;

/// <summary>
/// Runs a scene in a raylib window: polls input into the runtime, keeps the screen size in sync, applies
/// full-screen and resolution requests, and drives one runtime frame per window frame at up to 60 frames a second.
/// The window shows the game alone; F1 opens the editor over it (the game paused) and closes it again (the game
/// going on as it was). Raylib allows one window per process, so there is at most one open host.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    /// <summary>The window's title: the game's name.</summary>
    public static string Title { get; set; } = "Gloam";
    private readonly RaylibInput _input = new();
    private bool _windowOpen;
    private bool _playOnClose;

    private DesktopHost(Runtime runtime, RaylibRenderer renderer, RaylibAudio audio)
    {
        Runtime = runtime;
        Renderer = renderer;
        Audio = audio;
        renderer.AddSceneOverlay(new EditorOverlayForwarder(this));
        renderer.AddOverlay(Caption);
        renderer.AddOverlay(Console);
        renderer.AddOverlay(StatsOverlay);
    }

    /// <summary>The running scene's caption from its header; H shows it again.</summary>
    public SceneCaption Caption { get; } = new();
    /// <summary>Whether runtimes attached from now on get the editor open (--edit, the editor's window tests); F1 opens it in any run.</summary>
    public bool WithEditor { get; set; }
    /// <summary>An object for the editor to select as soon as it exists (--select).</summary>
    public string? SelectAtStart { get; set; }
    /// <summary>Whether the editor shows its state-machine graph as it opens (--graph).</summary>
    public bool ShowGraph { get; set; }
    /// <summary>Frames after which the game pauses under the editor, opened for it if need be (--pause-after); null never.</summary>
    public int? PauseAfter { get; set; }
    /// <summary>Scale of the GUI and the overlays; null follows the window height (1 at 720 pixels).</summary>
    public float? UiScaleOverride { get; set; }
    /// <summary>The scale in use this frame.</summary>
    public float UiScale { get; private set; } = 1f;
    /// <summary>Step every frame by exactly 1/60 s, whatever time passed, so runs repeat frame for frame.</summary>
    public bool FixedStep { get; set; }
    /// <summary>A recording played back instead of the window's input; null reads the devices.</summary>
    public InputReplay? Replay { get; set; }
    /// <summary>Where each frame's input is written; null records nothing.</summary>
    public InputRecorder? Recorder { get; set; }
    /// <summary>Whether presses come from the window's events, so none shorter than a frame is lost (false before the first frame).</summary>
    internal bool ReadsWindowEvents => _input.ReadsEvents;

    /// <summary>The scale the GUI gets in a window <paramref name="height"/> pixels high: 1 at 720, 1.5 at 1080.</summary>
    public static float AutoUiScale(int height) => Math.Clamp(MathF.Round(height / 720f * 20f) / 20f, 0.5f, 4f);

    /// <summary>Step time of every frame run, for --stats and the F3 overlay.</summary>
    public FrameStats Stats { get; } = new();
    /// <summary>Drawing time and counts of every frame (--stats); with <see cref="CompareLighting"/> or <see cref="CompareBatching"/>, of the frames drawn as asked.</summary>
    public DrawFigures Drawing { get; } = new();
    /// <summary>Drawing time of every frame, GPU included, when <see cref="RaylibRenderer.MeasureRender"/> is on (--stats).</summary>
    public FrameStats RenderStats => Drawing.Render;
    /// <summary>Whether every other frame draws its 2D lights plainly, its drawing time kept apart in <see cref="PlainRenderStats"/> (--compare-lighting).</summary>
    public bool CompareLighting { get; set; }
    /// <summary>Drawing time of the plain frames of <see cref="CompareLighting"/>.</summary>
    public FrameStats PlainRenderStats { get; } = new();
    /// <summary>Whether every other frame draws with batching off, its figures kept apart in <see cref="UnbatchedDrawing"/> (--compare-batching).</summary>
    public bool CompareBatching { get; set; }
    /// <summary>Drawing time and counts of the unbatched frames of <see cref="CompareBatching"/>.</summary>
    public DrawFigures UnbatchedDrawing { get; } = new();
    /// <summary>Live frame figures in a corner; F3 shows them.</summary>
    public StatsOverlay StatsOverlay { get; } = new();

    /// <summary>The log console overlay; the backquote key shows it.</summary>
    public LogConsole Console { get; } = new();
    /// <summary>The scene editor over the running scene (play controls, panels, gizmos) while it is open; null in a plain run.</summary>
    public SceneEditor? Editor { get; private set; }

    public Runtime Runtime { get; private set; }
    public RaylibRenderer Renderer { get; }
    public RaylibAudio Audio { get; }
    /// <summary>Frames run since the window opened.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Whether a display is there to open a window on.</summary>
    public static bool HasDisplay => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window and binds <paramref name="runtime"/> to it; throws when no window can open.</summary>
    /// <remarks>
    /// raylib's window asks the driver for 4 samples per pixel or none; <paramref name="msaa"/> 2 and 8 take 4 and
    /// say so in the log.
    /// </remarks>
    public static DesktopHost Open(Runtime runtime, int width, int height, int msaa = 4)
    {
        if (!HasDisplay) throw new WindowUnavailableException("no display: DISPLAY is not set (run under a desktop session or xvfb-run)");
        Raylib.SetTraceLogLevel(RaylibLog.Level);
        Raylib.SetConfigFlags(msaa > 0 ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("the window could not open (no usable display or OpenGL 3.3 driver)");
        Raylib.SetTargetFPS(60);
        // Escape belongs to the game; the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        RaylibRenderer renderer;
        try { renderer = new RaylibRenderer(); }
        catch { Raylib.CloseWindow(); throw; }
        var host = new DesktopHost(runtime, renderer, new RaylibAudio()) { _windowOpen = true };
        runtime.Log.RemoveSink(host.Console);
        host.Attach(runtime);
        if (!host.Audio.IsAvailable) runtime.Log.Warning(RaylibAudio.NoDeviceLine);
        if (msaa is not (0 or 4)) runtime.Log.Warning($"the window offers 4 samples per pixel; --msaa {msaa} uses 4");
        if (msaa > 0 && GpuQuery.Samples() is { } samples && samples < 2)
            runtime.Log.Warning("the display gave the window no multisampling; edges are not smoothed");
        return host;
    }

    /// <summary>Moves the window to another runtime (tests run several scenes in one window).</summary>
    public void Attach(Runtime runtime)
    {
        Caption.Paused = false;
        Editor?.Uninstall();
        Editor = null;
        _playOnClose = false;
        Runtime.Log.RemoveSink(Console);
        runtime.Log.AddSink(Console);
        Runtime = runtime;
        runtime.Renderer = Renderer;
        runtime.Audio = Audio;
        runtime.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (WithEditor) OpenEditor();
    }

    /// <summary>
    /// Opens the editor over the game, which stops where it is, as Pause does (in edit mode when it was not running).
    /// With <paramref name="playOnClose"/> the game runs once the editor closes, though it stood still before: a run
    /// that began in the editor (--edit) is a game to play when the editor goes.
    /// </summary>
    public void OpenEditor(bool playOnClose = false)
    {
        if (Editor is null)
        {
            Editor = SceneEditor.Install(Runtime, watchFiles: true, pause: true, clipboard: _windowOpen ? new RaylibClipboard() : null);
            if (ShowGraph) Editor.Graph.Visible = true;
        }
        _playOnClose |= playOnClose;
    }

    /// <summary>Closes the editor at once, whatever it holds: the game has the whole window and runs or stands as before it opened.</summary>
    public void CloseEditor()
    {
        if (Editor is null) return;
        Editor.Uninstall();
        Editor = null;
        if (_playOnClose) Runtime.IsPlaying = true;
        _playOnClose = false;
    }

    /// <summary>F1: opens the editor, or asks it to close (it asks the user first about unsaved edits).</summary>
    private void ToggleEditor()
    {
        if (Editor is { } editor) editor.RequestClose();
        else OpenEditor();
    }

    /// <summary>Whether the user asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Runs one frame; <paramref name="deltaTime"/> defaults to the real time since the previous frame.</summary>
    public void Frame(float? deltaTime = null)
    {
        var runtime = Runtime;
        runtime.MakeCurrent();
        SyncScreen(runtime.Screen);
        // A replay stands in for the devices, frame for frame; a recording keeps what this frame had.
        if (Replay is null) _input.Poll(runtime.Input, runtime.Screen);
        else { runtime.Input.BeginFrame(); Replay.Next(runtime.Input); }
        Recorder?.Record(runtime.Input);
        ApplyUiScale(runtime);
        Console.Update(runtime.Input);
        if (runtime.Input.GetKeyDown(Key.F11)) runtime.Screen.FullScreen = !runtime.Screen.FullScreen;
        // The editor opens and closes between frames: each frame's input and GUI count in one game screen.
        bool toggleEditor = runtime.Input.GetKeyDown(Key.F1);
        bool openPaused = PauseAfter is { } pauseAt && FrameCount == pauseAt && Editor is null;
        if (Editor is { } editor)
        {
            if (PauseAfter is { } pause && FrameCount == pause && editor.Mode == EditorMode.Play) editor.RequestPause();
            if (SelectAtStart is { } name && EditorSelection.Find(runtime, name) is { } found)
            {
                editor.Select(found);
                SelectAtStart = null;
            }
        }
        // Pause (F6) and the other play controls belong to the editor; the caption says when the game stands still.
        Caption.Paused = Editor?.Mode == EditorMode.Paused;
        Caption.EscapeToMenu = Editor is null && DesktopScenes.MenuScene is not null;
        float dt = deltaTime ?? (FixedStep || FrameCount == 0 ? 1f / 60f : Raylib.GetFrameTime());
        Caption.Update(runtime, dt);
        StatsOverlay.Update(runtime.Input, Stats, Drawing);
        bool plain = CompareLighting && FrameCount % 2 == 1;
        Renderer.PlainLighting = plain;
        bool unbatched = CompareBatching && FrameCount % 2 == 1;
        if (CompareBatching) Renderer.Batching = !unbatched;
        runtime.RunFrame(dt);
        Stats.Record(runtime.LastStepMilliseconds);
        if (plain) { if (Renderer.MeasureRender) PlainRenderStats.Record(Renderer.LastRenderMilliseconds); }
        else (unbatched ? UnbatchedDrawing : Drawing).Record(Renderer);
        ApplyScreenRequests(runtime.Screen);
        if (toggleEditor) ToggleEditor();
        else if (openPaused) OpenEditor();
        if (Editor is { CloseConfirmed: true }) CloseEditor();
        FrameCount++;
    }

    private void ApplyUiScale(Runtime runtime)
    {
        // From the whole window: the game's screen shrinks with the editor's bands, which are sized by this scale.
        UiScale = UiScaleOverride ?? AutoUiScale(runtime.Screen.WindowHeight);
        if (runtime.Gui is GuiSystem gui) gui.UiScale = UiScale;
        Console.Scale = Caption.Scale = StatsOverlay.Scale = UiScale;
    }

    private static void SyncScreen(Screen screen)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != screen.Width || h != screen.Height) screen.SetSize(w, h);
    }

    private static void ApplyScreenRequests(Screen screen)
    {
        if (screen.RequestedResolution is { } size)
        {
            // The game asked for its own screen's size; the editor's bands come on top of it.
            var (left, top, right, bottom) = screen.Insets;
            int w = size.Width + left + right, h = size.Height + top + bottom;
            Raylib.SetWindowSize(w, h);
            screen.SetSize(w, h);
        }
        if (screen.FullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
    }

    /// <summary>Runs frames until the window closes or <paramref name="frames"/> ran; saves the last one when asked.</summary>
    public void Run(int? frames, string? screenshotPath, int warmup = 0)
    {
        long first = FrameCount;
        while (frames is null || FrameCount < frames)
        {
            if (FrameCount - first == warmup) { Stats.Reset(); Drawing.Reset(); PlainRenderStats.Reset(); UnbatchedDrawing.Reset(); }
            // Closing the window waits for the editor's question about unsaved edits, if it has one.
            bool closing = (CloseRequested && (Editor is not { } editor || editor.RequestQuit())) || Editor is { QuitConfirmed: true };
            bool last = closing || (frames is { } n && FrameCount == n - 1);
            if (last && screenshotPath is not null) Renderer.ScreenshotPath = screenshotPath;
            Frame();
            if (closing) break;
        }
    }

    public void Dispose()
    {
        if (!_windowOpen) return;
        _windowOpen = false;
        Runtime.Renderer = null;
        Runtime.Audio = new RecordingAudioBackend();
        Renderer.Dispose();
        Audio.Dispose();
        RaylibInput.WindowClosing();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// A runtime set up as the app runs it: worker count, game setup, terminal log at the asked level,
    /// <paramref name="logFile"/> when given, seed, data folder, scene loading by name.
    /// </summary>
    public static Runtime CreateRuntime(DesktopOptions options, FileLogSink? logFile = null)
    {
        var runtime = new Runtime(isPlaying: !options.Edit, seed: options.Seed);
        if (options.Threads is { } threads) runtime.WorkerCount = threads;
        if (options.DataDir is { } dir) runtime.PersistentDataPath = Path.GetFullPath(dir);
        runtime.Log.AddSink(new ConsoleLogSink { MinimumLevel = options.LogLevel, Silent = options.Quiet });
        if (logFile is not null) runtime.Log.AddSink(logFile);
        GameSetup.Install(runtime);
        if (options.RayCaster is { } caster) Light2D.SetRayCaster(runtime, caster);
        DesktopScenes.Install(runtime);
        return runtime;
    }
}

/// <summary>No window can be opened here; the message says why.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
