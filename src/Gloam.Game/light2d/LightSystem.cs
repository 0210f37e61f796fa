using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

/// <summary>
/// The lights of one runtime: the step that stages their rebuilds on the runtime's workers just before the late
/// passes (with one worker, or while the game does not run, it does nothing and every light builds in its late pass),
/// and what destroyed lights left behind for the next lights made.
/// </summary>
internal sealed class LightSystem : IFrameSystem, IParallelWork
{
    private readonly List<Light2D> _lights = [];
    private readonly List<Light2D> _staging = [];
    private Physics2DRayQuery[] _rays = [];
    // Enough for the batches the stress test makes and destroys every frame; past it leftovers go to the collector.
    private const int MaxLeftovers = 256;
    private readonly Stack<LightWorkspace> _workspaces = new();

    /// <summary>Whether destroyed lights leave their working lists and mesh buffers to the next lights (off: each light makes its own, the yardstick).</summary>
    public bool PoolLeftovers { get; set; } = true;

    /// <summary>Working lists left by a destroyed light, emptied, or new ones.</summary>
    public LightWorkspace TakeWorkspace() => PoolLeftovers && _workspaces.TryPop(out var w) ? w : new LightWorkspace();

    /// <summary>Keeps a destroyed light's working lists for the next lights made.</summary>
    public void Leave(LightWorkspace workspace)
    {
        if (_workspaces.Count >= MaxLeftovers) return;
        workspace.Clear();
        _workspaces.Push(workspace);
    }

    /// <summary>Adds the light system to <paramref name="runtime"/>'s frame, unless it has one.</summary>
    public static LightSystem Install(Runtime runtime)
    {
        if (runtime.FindSystem<LightSystem>() is { } installed) return installed;
        var lights = new LightSystem();
        runtime.AddSystem(lights);
        return lights;
    }

    /// <summary>
    /// The lights of <paramref name="runtime"/>. A host installs the system with the game's setup; a runtime built
    /// without it (a test's) gets it with its first light, at the same slot of the frame.
    /// </summary>
    public static LightSystem Of(Runtime runtime) => runtime.FindSystem<LightSystem>() ?? Install(runtime);

    /// <inheritdoc/>
    public FrameSlot Slots => FrameSlot.BeforeLateUpdate;

    /// <summary>Adds an enabled light to those whose rebuilds may be staged on workers.</summary>
    public void Register(Light2D light)
    {
        if (light._systemIndex >= 0) return;
        light._system = this;
        light._systemIndex = _lights.Count;
        _lights.Add(light);
    }

    /// <summary>Takes a disabled light out of them.</summary>
    public void Unregister(Light2D light)
    {
        int i = light._systemIndex;
        if (i < 0 || _lights[i] != light) return;
        var last = _lights[^1];
        _lights[i] = last;
        last._systemIndex = i;
        _lights.RemoveAt(_lights.Count - 1);
        light._systemIndex = -1;
    }

    /// <summary>Stages the rebuilds of the lights likely to rebuild, on the runtime's workers.</summary>
    public void Run(Runtime runtime, FrameSlot slot)
    {
        if (!runtime.IsPlaying || runtime.WorkerCount <= 1 || _lights.Count < 2) return;
        _staging.Clear();
        for (int i = 0; i < _lights.Count; i++)
            if (_lights[i].PrepareStagedBuild()) _staging.Add(_lights[i]);
        // One light gains nothing from a hand-over; its late pass builds it as usual.
        if (_staging.Count < 2) { _staging.Clear(); return; }

        // Every light picked has gathered 2D colliders before, so the world exists already.
        var world = runtime.Physics2D;
        world.PrepareConcurrentQueries();
        int version = world.ContentVersion;
        for (int i = 0; i < _staging.Count; i++) _staging[i].NoteCollidersVersion(version);

        var pool = runtime.Workers;
        if (_rays.Length != pool.Workers || (_rays.Length > 0 && !_rays[0].Casts(world)))
        {
            _rays = new Physics2DRayQuery[pool.Workers];
            for (int w = 0; w < _rays.Length; w++) _rays[w] = world.CreateRayQuery();
        }
        pool.Run(this, _staging.Count);
        _staging.Clear();
    }

    void IParallelWork.Execute(int item, int worker) => _staging[item].BuildStaged(_rays[worker]);
}
