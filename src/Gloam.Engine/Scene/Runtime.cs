using Gloam.Engine.Core;
using Gloam.Engine.Input;

namespace Gloam.Engine.Scene;

/// <summary>
/// Owns the scene: its objects and components, time, input, screen, log, random generator, resources, the services
/// and frame systems of the layers above, and the frame loop. All steps run on the thread that calls <see cref="RunFrame"/>. The runtime made or run last on a thread is
/// that thread's <see cref="Current"/>, which <c>new SceneObject()</c> and static helpers use.
/// </summary>
/// <remarks>
/// Split by concern: this file holds the core services and settings; <c>Runtime.Services.cs</c> the registry of the
/// layers' services and frame systems; <c>Runtime.Objects.cs</c> objects, components and
/// their lifecycle; <c>Runtime.Frame.cs</c> the frame and its ordered phases; <c>Runtime.SceneLoading.cs</c>
/// replacing the scene by name.
/// </remarks>
public sealed partial class Runtime
{
    [ThreadStatic] private static Runtime? t_current;

    private bool _isPlaying;
    private int _workerCount = WorkerPool.DefaultWorkers;

    /// <summary>
    /// Makes a runtime, playing or in edit mode, whose random generator starts from <paramref name="seed"/>; it becomes
    /// the thread's current one. Every module added with <see cref="AddModule"/> then installs its services and systems.
    /// </summary>
    public Runtime(bool isPlaying = true, int seed = 0)
    {
        _isPlaying = isPlaying;
        Time = new GameTime();
        Log = new Log(() => Time.FrameCount);
        Random = new EngineRandom(seed);
        Invocations = new InvocationScheduler(Time, (c, name, ex) => ReportFailure(c, "invoked " + name, ex));
        PersistentDataPath = DefaultDataPath();
        t_current = this;
        InstallModules();
    }

    /// <summary>The runtime of this thread, or null when none was made.</summary>
    public static Runtime? Current => t_current;
    internal static Runtime CurrentOrThrow => t_current ?? throw new InvalidOperationException("no runtime: make a Runtime before scene objects");
    internal static Runtime Require(EngineObject obj) => obj.OwnerRuntime ?? CurrentOrThrow;

    /// <summary>Makes this the current runtime of the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>Frame delta, time since start, frame counter and fixed-step time.</summary>
    public GameTime Time { get; }
    /// <summary>Input state the host fills before each frame.</summary>
    public InputState Input { get; } = new();
    /// <summary>Window size in pixels and full-screen state.</summary>
    public Screen Screen { get; } = new();
    /// <summary>The log: normal and error lines to pluggable sinks.</summary>
    public Log Log { get; }
    /// <summary>The one random generator of the game.</summary>
    public EngineRandom Random { get; }
    /// <summary>Assets loaded by path; a sibling (<see cref="MakeSibling"/>) shares its runtime's.</summary>
    public ResourceRegistry Resources { get; private set; } = new();
    /// <summary>Delayed and repeated invocations of components' operations by name.</summary>
    public InvocationScheduler Invocations { get; }
    /// <summary>Runs the GUI pass; null runs one plain GUI pass a frame.</summary>
    public IGuiFrame? Gui { get; set; }

    /// <summary>
    /// Threads that engine and game services may spread independent work over, the game thread included: 1 runs
    /// everything on the game thread. Default: one per core, at most 8. Component steps always run on the game thread.
    /// </summary>
    public int WorkerCount
    {
        get => _workerCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "the worker count must be at least 1");
            _workerCount = value;
        }
    }

    /// <summary>The worker pool of <see cref="WorkerCount"/> workers (shared with other runtimes of the same count).</summary>
    public WorkerPool Workers => WorkerPool.Shared(_workerCount);

    /// <summary>Whether the game is running; when false (edit mode) only components marked <see cref="RunInEditModeAttribute"/> are called.</summary>
    /// <remarks>Switching to playing brings up the components edit mode held back, as if their objects had just been made.</remarks>
    public bool IsPlaying
    {
        get => _isPlaying;
        set
        {
            if (_isPlaying == value) return;
            _isPlaying = value;
            if (!value) return;
            int count = _components.Count;
            for (int i = 0; i < count; i++)
                if (!_components[i].Created && _components[i].Owner is { } owner && owner.ActiveInHierarchy) ActivateComponent(_components[i]);
        }
    }
    /// <summary>The platform the game runs on.</summary>
    public RuntimePlatform Platform { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    /// <summary>Folder for files the game keeps between runs; the host or a test may point it elsewhere.</summary>
    public string PersistentDataPath { get; set; }
    /// <summary>Finds the scene object the primary pointer is over, for pointer-press steps; set by the physics layer.</summary>
    public Func<Runtime, SceneObject?>? PointerPicker { get; set; }

    private static string DefaultDataPath()
    {
        if (!OperatingSystem.IsLinux())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(string.IsNullOrEmpty(appData) ? Path.GetTempPath() : appData, "Gloam");
        }
        // The user's data folder on Linux: $XDG_DATA_HOME, else ~/.local/share.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        return Path.Combine(root, "Gloam");
    }
}
