using Gloam.Engine.Animations;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Particles;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Engine.World;

namespace Gloam.Engine.Scene;

/// <summary>
/// Owns the scene: its objects and components, time, input, screen, log, random generator, resources and the frame
/// loop. All steps run on the thread that calls <see cref="RunFrame"/>. The runtime made or run last on a thread is
/// that thread's <see cref="Current"/>, which <c>new SceneObject()</c> and static helpers use.
/// </summary>
/// <remarks>
/// Split by concern: this file holds the services and settings; <c>Runtime.Objects.cs</c> objects, components and
/// their lifecycle; <c>Runtime.Frame.cs</c> the frame and its ordered phases; <c>Runtime.SceneLoading.cs</c>
/// replacing the scene by name.
/// </remarks>
public sealed partial class Runtime
{
    [ThreadStatic] private static Runtime? t_current;

    private bool _isPlaying;
    private Physics2DWorld? _physics2D;
    private Physics3DWorld? _physics3D;
    private ParticleWorld? _particles;
    private int _workerCount = WorkerPool.DefaultWorkers;

    /// <summary>Makes a runtime, playing or in edit mode, whose random generator starts from <paramref name="seed"/>; it becomes the thread's current one.</summary>
    public Runtime(bool isPlaying = true, int seed = 0)
    {
        _isPlaying = isPlaying;
        Time = new GameTime();
        Log = new Log(() => Time.FrameCount);
        Random = new EngineRandom(seed);
        Invocations = new InvocationScheduler(Time, (c, name, ex) => ReportFailure(c, "invoked " + name, ex));
        PersistentDataPath = DefaultDataPath();
        Gui = new GuiSystem(this);
        Resources.AddProvider(new ParticleResources());
        Resources.AddProvider(new WorldResources());
        t_current = this;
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
    /// <summary>Assets loaded by path.</summary>
    public ResourceRegistry Resources { get; } = new();
    /// <summary>Delayed and repeated invocations of components' operations by name.</summary>
    public InvocationScheduler Invocations { get; }
    /// <summary>The enabled animations, evaluated once a frame.</summary>
    internal AnimationSystem Animations { get; } = new();
    /// <summary>Engine parts hooked into the frame loop, called in list order.</summary>
    public List<IRuntimeSystem> Systems { get; } = [];
    /// <summary>Ambient light, fog and background of the 3D world, as the scene file's environment block sets them.</summary>
    public WorldEnvironment WorldEnvironment { get; } = new();
    /// <summary>Draws camera views; null when headless.</summary>
    public IRenderBackend? Renderer { get; set; }
    /// <summary>The 2D physics world of this runtime's colliders, made on first use.</summary>
    public Physics2DWorld Physics2D => _physics2D ??= new Physics2DWorld(this);
    /// <summary>The 3D physics world of this runtime's colliders and bodies, made on first use.</summary>
    public Physics3DWorld Physics3D => _physics3D ??= new Physics3DWorld(this);
    /// <summary>Buffers of destroyed meshes that asked for it, for the next meshes made (see <see cref="Mesh.RecycleBuffersOnDestroy"/>).</summary>
    internal Stack<Mesh.RecycledBuffers> RecycledMeshBuffers { get; } = new();
    /// <summary>The particle systems of this runtime, simulated once a frame; made on first use.</summary>
    public ParticleWorld Particles => _particles ??= new ParticleWorld();
    internal Physics2DWorld? Physics2DIfMade => _physics2D;
    internal Physics3DWorld? Physics3DIfMade => _physics3D;
    /// <summary>GUI drawn by the host over the components' GUI, in list order (needs <see cref="Gui"/>).</summary>
    public List<IGuiLayer> GuiLayers { get; } = [];
    /// <summary>Runs the GUI pass; null runs one plain GUI pass a frame.</summary>
    public IGuiFrame? Gui { get; set; }
    /// <summary>Plays sounds; records them (nothing is heard) until a host sets its own.</summary>
    public IAudioBackend Audio { get; set; } = new RecordingAudioBackend();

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
