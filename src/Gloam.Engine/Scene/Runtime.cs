using System.Diagnostics;

namespace Gloam.Engine;

/// <summary>A part of the engine that hooks into the frame loop (physics worlds, for instance).</summary>
public interface IRuntimeSystem
{
    /// <summary>At the start of every frame, before any component step.</summary>
    void BeforeFrame(Runtime runtime) { }
    /// <summary>After the components' fixed steps, once per fixed step.</summary>
    void FixedStep(Runtime runtime) { }
    /// <summary>After the end-of-frame destructions.</summary>
    void EndOfFrame(Runtime runtime) { }
}

/// <summary>Draws what the cameras see; the desktop host implements it, headless runs have none.</summary>
public interface IRenderBackend
{
    /// <summary>Before the cameras render.</summary>
    void BeginFrame(Runtime runtime);
    /// <summary>Draws one camera's view; the renderers it sees are already marked.</summary>
    void RenderCamera(Runtime runtime, Camera camera);
    /// <summary>After the GUI pass: draws the GUI and presents the frame.</summary>
    void EndFrame(Runtime runtime);
}

/// <summary>The GUI layer's hold on the GUI pass, which may run several times a frame.</summary>
public interface IGuiFrame
{
    /// <summary>How many times the GUI step runs this frame (layout, repaint, input events).</summary>
    int BeginFrame(Runtime runtime);
    /// <summary>Before GUI pass <paramref name="pass"/>.</summary>
    void BeginPass(int pass);
    /// <summary>After GUI pass <paramref name="pass"/>.</summary>
    void EndPass(int pass);
    /// <summary>After the last GUI pass of the frame.</summary>
    void EndFrame();
    /// <summary>Before each component's GUI step within a pass, so per-component GUI state starts afresh.</summary>
    void BeginComponent(Component component) { }
}

/// <summary>
/// Owns the scene: its objects and components, time, input, screen, log, random generator, resources and the frame
/// loop. All steps run on the thread that calls <see cref="RunFrame"/>. The runtime made or run last on a thread is
/// that thread's <see cref="Current"/>, which <c>new SceneObject()</c> and static helpers use.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? t_current;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(double Due, EngineObject Target)> _delayedDestroys = [];
    private readonly List<Component> _deferred = [];
    private readonly List<Component> _scratch = [];
    private readonly List<Component> _stepScratch = [];
    private int _deferDepth;
    private int _frameDepth;
    private bool _isPlaying;
    private string? _pendingScene;
    private Physics2DWorld? _physics2D;
    private Physics3DWorld? _physics3D;

    internal readonly List<MeshRenderer> Renderers = [];
    internal readonly List<Camera> Cameras = [];
    internal readonly List<LineRenderer> LineRenderers = [];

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
    /// <summary>Engine parts hooked into the frame loop, called in list order.</summary>
    public List<IRuntimeSystem> Systems { get; } = [];
    /// <summary>Draws camera views; null when headless.</summary>
    public IRenderBackend? Renderer { get; set; }
    /// <summary>The 2D physics world of this runtime's colliders, made on first use.</summary>
    public Physics2DWorld Physics2D => _physics2D ??= new Physics2DWorld(this);
    /// <summary>The 3D physics world of this runtime's colliders and bodies, made on first use.</summary>
    public Physics3DWorld Physics3D => _physics3D ??= new Physics3DWorld(this);
    internal Physics2DWorld? Physics2DIfMade => _physics2D;
    internal Physics3DWorld? Physics3DIfMade => _physics3D;
    /// <summary>Runs the GUI pass; null runs one plain GUI pass a frame.</summary>
    public IGuiFrame? Gui { get; set; }
    /// <summary>Plays sounds; records them (nothing is heard) until a host sets its own.</summary>
    public IAudioBackend Audio { get; set; } = new RecordingAudioBackend();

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
    /// <summary>
    /// Replaces the current scene with the one named, at the end of the frame <see cref="LoadScene"/> was called in;
    /// set by the scene loader. It clears the runtime only once the new scene is known to load, so a scene that
    /// fails leaves the current one in place, and it sets <see cref="CurrentSceneName"/>.
    /// </summary>
    public Action<Runtime, string>? SceneLoadHandler { get; set; }
    /// <summary>Name of the scene last loaded by name.</summary>
    public string? CurrentSceneName { get; internal set; }

    /// <summary>Every scene object that is not destroyed, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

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

    // ---- objects and components -------------------------------------------------------------

    internal void Register(SceneObject obj) => _objects.Add(obj);

    internal Component AddComponent(SceneObject obj, Type type)
    {
        foreach (var required in ComponentTypeInfo.RequiredBy(type))
            if (obj.GetComponent(required) is null) AddComponent(obj, required);
        return AddComponentUnrequired(obj, type);
    }

    internal Component AddComponentUnrequired(SceneObject obj, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Owner = obj;
        c.OwnerRuntime = this;
        c.Steps = ComponentTypeInfo.StepsOf(type);
        c.RunsInEditMode = ComponentTypeInfo.RunsInEditMode(type);
        obj.ComponentList.Add(c);
        _components.Add(c);
        if (c is MeshRenderer r) Renderers.Add(r);
        if (c is Camera cam) Cameras.Add(cam);
        if (c is LineRenderer line) LineRenderers.Add(line);
        if (_deferDepth > 0) _deferred.Add(c);
        else ActivateComponent(c);
        return c;
    }

    /// <summary>
    /// Holds back creation and enable steps of components added until the returned scope ends, so a tree can be
    /// built and its fields set first (scene loading, cloning).
    /// </summary>
    public LifecycleScope DeferLifecycle()
    {
        _deferDepth++;
        return new LifecycleScope(this);
    }

    /// <summary>Ends a <see cref="DeferLifecycle"/> hold when disposed.</summary>
    public readonly struct LifecycleScope(Runtime runtime) : IDisposable
    {
        /// <summary>Ends the hold; at the outermost end the held steps run.</summary>
        public void Dispose() => runtime.EndDefer();
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        // Steps run in the order the components were added. A step may clone or build more under a hold of its
        // own, so take this batch out first: that nested hold then runs only its own components.
        var batch = _deferred.ToArray();
        _deferred.Clear();
        foreach (var c in batch)
            if (!c.IsDestroyed) ActivateComponent(c);
    }

    /// <summary>Whether the frame calls this component now: always while playing, in edit mode only when marked for it.</summary>
    private bool Calls(Component c) => _isPlaying || c.RunsInEditMode;

    private void ActivateComponent(Component c)
    {
        if (c.IsDestroyed || c.Destroying || !c.SceneObject.ActiveInHierarchy || !Calls(c)) return;
        // Under a hold, a component not yet created waits for the hold to end even when its object is switched on.
        if (_deferDepth > 0 && !c.Created) return;
        if (!c.Created)
        {
            c.Created = true;
            Call(c, "creation step", static x => x.OnCreate());
            if (c.IsDestroyed) return;
        }
        RefreshLive(c);
    }

    internal void RefreshLive(Component c)
    {
        if (_deferDepth > 0 && !c.Created) return;
        bool shouldBeLive = c.Created && c.Enabled && !c.IsDestroyed && !c.Destroying && c.SceneObject.ActiveInHierarchy;
        if (shouldBeLive == c.Live) return;
        c.Live = shouldBeLive;
        if (shouldBeLive)
        {
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
            Call(c, "enable step", static x => x.OnEnable());
        }
        else Call(c, "disable step", static x => x.OnDisable());
    }

    internal void PropagateActivation(SceneObject obj, bool active)
    {
        _scratch.Clear();
        _scratch.AddRange(obj.ComponentList);
        var snapshot = _scratch.ToArray();
        foreach (var c in snapshot)
        {
            if (active) ActivateComponent(c);
            else RefreshLive(c);
        }
        foreach (var child in obj.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) PropagateActivation(child.SceneObject, active);
    }

    /// <summary>All scene objects carrying <paramref name="tag"/> that are active in the hierarchy.</summary>
    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var o in _objects) if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) found.Add(o);
        return found;
    }

    /// <summary>The first active scene object named <paramref name="name"/>.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>All enabled components of kind <typeparamref name="T"/> on active objects, in creation order.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        FindObjectsOfType(found);
        return found;
    }

    /// <summary>Appends every enabled component of kind <typeparamref name="T"/> on an active object to <paramref name="results"/>; allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t && c.Live) results.Add(t);
    }

    /// <summary>The first enabled component of kind <typeparamref name="T"/> on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && c.Live) return t;
        return null;
    }

    /// <summary>
    /// Clones <paramref name="template"/> with its children and every component's stored fields; references inside the
    /// template point to the clone's parts, references outside it are kept. Without a parent the clone takes the
    /// template's world pose; under <paramref name="parent"/> it keeps the template's local pose. The clone's creation
    /// and enable steps run once it is complete and placed, before this returns.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vec3? position = null, Quat? rotation = null, Transform? parent = null)
    {
        if (!template.Exists()) throw new ArgumentException("cannot clone a destroyed template", nameof(template));
        using (DeferLifecycle())
        {
            var clone = new ObjectCloner(this).Clone(template, parent);
            if (position is { } p) clone.Transform.Position = p;
            if (rotation is { } r) clone.Transform.Rotation = r;
            return clone;
        }
    }

    // ---- destruction ----------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) _delayedDestroys.Add((Time.TimeAsDouble + delay, obj));
        else QueueDestroy(obj);
    }

    private void QueueDestroy(EngineObject obj)
    {
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        // A destroy or disable step may destroy its own object again; the first call finishes the work.
        if (obj.IsDestroyed || obj.DestroyStarted) return;
        obj.DestroyStarted = true;
        switch (obj)
        {
            case SceneObject so:
                DisableTree(so);
                DestroyTree(so);
                so.Transform.DetachForDestroy();
                break;
            case Component c:
                c.Destroying = true;
                if (c.Live) { c.Live = false; Call(c, "disable step", static x => x.OnDisable()); }
                DestroyComponent(c);
                c.Owner?.ComponentList.Remove(c);
                break;
            default:
                obj.IsDestroyed = true;
                obj.OnDestroyedByEngine();
                break;
        }
    }

    private void DisableTree(SceneObject so)
    {
        so.DestroyStarted = true;
        foreach (var c in so.ComponentList.ToArray())
        {
            c.Destroying = true;
            if (c.Live) { c.Live = false; Call(c, "disable step", static x => x.OnDisable()); }
        }
        foreach (var child in so.Transform.Children.ToArray()) DisableTree(child.SceneObject);
    }

    private void DestroyTree(SceneObject so)
    {
        foreach (var c in so.ComponentList.ToArray()) DestroyComponent(c);
        foreach (var child in so.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        so.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.DestroyStepRun) return;
        c.DestroyStepRun = true;
        c.Destroying = true;
        if (c.Created) Call(c, "destroy step", static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.OnDestroyedByEngine();
    }

    /// <summary>Destroys every scene object now, as when a scene is unloaded.</summary>
    public void Clear()
    {
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent is null) DestroyNow(o);
        // The step loops walk the component list by index; mid-frame the dead entries go at the end of the frame.
        if (_frameDepth == 0) Compact();
    }

    /// <summary>Asks for the scene <paramref name="name"/> to replace the current one at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        if (SceneLoadHandler is null) throw new InvalidOperationException($"cannot load scene '{name}': no scene loader is set up");
        _pendingScene = name;
    }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds. The host fills <see cref="Input"/> before.</summary>
    public void RunFrame(float deltaTime)
    {
        t_current = this;
        _frameDepth++;
        long start = Stopwatch.GetTimestamp();
        _backendTicks = 0;
        try { RunFrameSteps(deltaTime); }
        finally
        {
            _frameDepth--;
            long ticks = Stopwatch.GetTimestamp() - start - _backendTicks;
            LastStepMilliseconds = ticks * 1000.0 / Stopwatch.Frequency;
        }
    }

    private long _backendTicks;

    /// <summary>Milliseconds the last frame spent in its own steps (scripts, physics, lights, GUI), the render backend's drawing excluded.</summary>
    public double LastStepMilliseconds { get; private set; }

    private void RunFrameSteps(float deltaTime)
    {
        Time.BeginFrame(deltaTime, _isPlaying);
        RunSystems(SystemHook.BeforeFrame);
        RunPendingStarts();
        if (_isPlaying)
        {
            while (Time.TryTakeFixedStep())
            {
                Time.InFixedStep = true;
                RunStep(StepMask.FixedUpdate);
                RunSystems(SystemHook.FixedStep);
                Time.InFixedStep = false;
            }
            DispatchPointerPress();
        }
        RunStep(StepMask.Update);
        if (_isPlaying) Invocations.RunDue();
        RunPendingStarts();
        RunStep(StepMask.LateUpdate);
        Render();
        RunGui();
        if (Renderer is not null)
        {
            long t0 = Stopwatch.GetTimestamp();
            Renderer.EndFrame(this);
            _backendTicks += Stopwatch.GetTimestamp() - t0;
        }
        EndOfFrame();
    }

    private enum SystemHook { BeforeFrame, FixedStep, EndOfFrame }

    private void RunSystems(SystemHook hook)
    {
        for (int i = 0; i < Systems.Count; i++)
        {
            var s = Systems[i];
            // A failing engine part is isolated like a failing component: logged, and the frame goes on.
            try
            {
                switch (hook)
                {
                    case SystemHook.BeforeFrame: s.BeforeFrame(this); break;
                    case SystemHook.FixedStep: s.FixedStep(this); break;
                    case SystemHook.EndOfFrame: s.EndOfFrame(this); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{hook} of {s.GetType().Name} failed: {ex}");
            }
        }
    }

    private void RunPendingStarts()
    {
        // A start step may make components that queue more; they are taken in the same pass. Components that edit
        // mode does not call keep their place until the game plays.
        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || !c.Live || c.Started) { c.StartQueued = false; continue; }
            if (!Calls(c)) { _pendingStart[kept++] = c; continue; }
            c.StartQueued = false;
            c.Started = true;
            if ((c.Steps & StepMask.Start) != 0) Call(c, "start step", static x => x.OnStart());
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    private void RunStep(StepMask step)
    {
        // Components added during this step wait for their start step; they are past the captured count.
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if ((c.Steps & step) == 0 || !c.Live || !c.Started || !Calls(c)) continue;
            CallStep(c, step);
        }
    }

    private void CallStep(Component c, StepMask step)
    {
        try
        {
            switch (step)
            {
                case StepMask.FixedUpdate: c.OnFixedUpdate(); break;
                case StepMask.Update: c.OnUpdate(); break;
                case StepMask.LateUpdate: c.OnLateUpdate(); break;
                case StepMask.Gui: Gui?.BeginComponent(c); c.OnGui(); break;
                case StepMask.PointerDown: c.OnPointerDown(); break;
            }
        }
        catch (Exception ex)
        {
            ReportFailure(c, StepName(step), ex);
        }
    }

    private static string StepName(StepMask step) => step switch
    {
        StepMask.FixedUpdate => "fixed step",
        StepMask.Update => "per-frame step",
        StepMask.LateUpdate => "late pass",
        StepMask.Gui => "GUI pass",
        StepMask.PointerDown => "pointer-press step",
        _ => step.ToString(),
    };

    private void Call(Component c, string stepName, Action<Component> step)
    {
        try { step(c); }
        catch (Exception ex) { ReportFailure(c, stepName, ex); }
    }

    internal void ReportFailure(Component c, string stepName, Exception ex)
        => Log.Error($"{stepName} of {c.GetType().Name} on '{c.Owner?.Name}' failed: {ex}");

    private void DispatchPointerPress()
    {
        if (PointerPicker is null || !Input.GetMouseButtonDown(0)) return;
        SceneObject? target;
        try { target = PointerPicker(this); }
        catch (Exception ex) { Log.Error($"pointer pick failed: {ex}"); return; }
        if (!target.Exists()) return;
        var list = SnapshotComponents(target!);
        for (int i = 0; i < list.Count; i++)
            if ((list[i].Steps & StepMask.PointerDown) != 0 && list[i].Live && list[i].Started) CallStep(list[i], StepMask.PointerDown);
    }

    /// <summary>The object's components copied into a reused list, so a step may add or remove components safely.</summary>
    private List<Component> SnapshotComponents(SceneObject obj)
    {
        _stepScratch.Clear();
        _stepScratch.AddRange(obj.ComponentList);
        return _stepScratch;
    }

    private void Render()
    {
        long t0 = Stopwatch.GetTimestamp();
        Renderer?.BeginFrame(this);
        _backendTicks += Stopwatch.GetTimestamp() - t0;
        foreach (var r in Renderers) r.BeginVisibilityFrame();
        SortCameras();
        for (int i = 0; i < Cameras.Count; i++)
        {
            var cam = Cameras[i];
            if (!cam.Live) continue;
            cam.Cull(Renderers);
            if (Renderer is not null)
            {
                long t1 = Stopwatch.GetTimestamp();
                Renderer.RenderCamera(this, cam);
                _backendTicks += Stopwatch.GetTimestamp() - t1;
            }
            var list = SnapshotComponents(cam.SceneObject);
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if ((c.Steps & StepMask.PostRender) == 0 || !c.Live || !c.Started || !Calls(c)) continue;
                try { c.OnPostRender(cam); }
                catch (Exception ex) { ReportFailure(c, "post-render step", ex); }
            }
        }
    }

    private void SortCameras()
    {
        // Insertion sort: stable, no allocation, and the list is nearly always sorted already.
        for (int i = 1; i < Cameras.Count; i++)
        {
            var cam = Cameras[i];
            int j = i - 1;
            while (j >= 0 && Cameras[j].Depth > cam.Depth) { Cameras[j + 1] = Cameras[j]; j--; }
            Cameras[j + 1] = cam;
        }
    }

    private void RunGui()
    {
        if (Gui is null) { RunStep(StepMask.Gui); return; }
        int passes = Gui.BeginFrame(this);
        for (int pass = 0; pass < passes; pass++)
        {
            Gui.BeginPass(pass);
            try { RunStep(StepMask.Gui); }
            finally { Gui.EndPass(pass); }
        }
        Gui.EndFrame();
    }

    private void EndOfFrame()
    {
        // Due delayed destructions join the queue in the order they were asked for; the rest keep waiting.
        int kept = 0;
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var entry = _delayedDestroys[i];
            if (Time.TimeAsDouble >= entry.Due - InvocationScheduler.DueTolerance) QueueDestroy(entry.Target);
            else _delayedDestroys[kept++] = entry;
        }
        _delayedDestroys.RemoveRange(kept, _delayedDestroys.Count - kept);
        // A destroy step may destroy more; those join this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        foreach (var o in _destroyQueue) o.DestroyQueued = false;
        _destroyQueue.Clear();
        Compact();
        if (_pendingScene is { } scene)
        {
            _pendingScene = null;
            try { SceneLoadHandler!(this, scene); }
            catch (Exception ex) { Log.Error($"loading scene '{scene}' failed: {ex.Message}"); }
            // The loader clears the old scene from inside the frame, where Clear leaves the dead entries; drop them.
            Compact();
        }
        RunSystems(SystemHook.EndOfFrame);
    }

    private void Compact()
    {
        _objects.RemoveAll(static o => o.IsDestroyed);
        _components.RemoveAll(static c => c.IsDestroyed);
        Renderers.RemoveAll(static r => r.IsDestroyed);
        Cameras.RemoveAll(static c => c.IsDestroyed);
        LineRenderers.RemoveAll(static l => l.IsDestroyed);
    }
}
