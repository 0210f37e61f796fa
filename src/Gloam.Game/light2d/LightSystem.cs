using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

/// <summary>
/// The lights of one runtime: where their meshes are built, and what destroyed lights left behind for the next lights
/// made.
/// <para>
/// When a light rebuilds is the light's own affair: its late pass raises the mesh flag for a setter or for a reason it
/// finds (<see cref="RebuildReasons"/>) and then builds. Where the build runs is decided here. Just before the late
/// passes the lights likely to rebuild are staged on the runtime's workers, each built into the buffers it does not
/// show (with one worker, or while the game does not run, nothing is staged). Each late pass then runs on the game
/// thread in its usual order and takes the worker's build when everything that build read is still as it was; when
/// anything changed since, or nothing was staged, the light is built right there, in its late pass.
/// </para>
/// </summary>
internal sealed class LightSystem : IFrameSystem, IParallelWork, ISceneLeftovers
{
    private readonly List<Light2D> _lights = [];
    private readonly List<Light2D> _staging = [];
    private Physics2DRayQuery[] _rays = [];
    // Enough for the batches the stress test makes and destroys every frame; past it leftovers go to the collector.
    private const int MaxLeftovers = 256;
    private readonly Stack<LightWorkspace> _workspaces = new();

    /// <summary>Whether destroyed lights leave their working lists and mesh buffers to the next lights (off: each light makes its own, the yardstick).</summary>
    public bool PoolLeftovers { get; set; } = true;

    /// <summary>Where the lights' 2D rays are cast: against their regions in flat arrays, or through the world's tree.</summary>
    public LightRayCasterKind RayCaster { get; set; } = LightRayCasterKind.Flat;

    /// <summary>Whether a build from <paramref name="inputs"/> casts its 2D rays in the light's flat caster.</summary>
    private bool CastsFlat(in LightBuildInputs inputs)
        => RayCaster == LightRayCasterKind.Flat && inputs.Colliders2D && !LightMeshBuilder.UsesExact(in inputs);

    /// <summary>Working lists that destroyed lights left and no light took yet.</summary>
    internal int LeftoverCount => _workspaces.Count;

    /// <summary>Working lists left by a destroyed light, emptied, or new ones.</summary>
    public LightWorkspace TakeWorkspace() => PoolLeftovers && _workspaces.TryPop(out var w) ? w : new LightWorkspace();

    /// <summary>Keeps a destroyed light's working lists for the next lights made.</summary>
    public void Leave(LightWorkspace workspace)
    {
        if (_workspaces.Count >= MaxLeftovers) return;
        workspace.Clear();
        _workspaces.Push(workspace);
    }

    /// <summary>Drops the working lists the replaced scene's lights left: sized for those lights, they would stay for good.</summary>
    void ISceneLeftovers.ReleaseLeftovers(Runtime runtime) => _workspaces.Clear();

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

    // ---- on the workers, before the late passes ----------------------------------------------

    /// <summary>Stages the rebuilds of the lights likely to rebuild, on the runtime's workers.</summary>
    public void Run(Runtime runtime, FrameSlot slot)
    {
        if (!runtime.IsPlaying || runtime.WorkerCount <= 1 || _lights.Count < 2) return;
        _staging.Clear();
        for (int i = 0; i < _lights.Count; i++)
        {
            var light = _lights[i];
            light.StagedBuffers.Staged = false;
            if (WorthStaging(light, runtime)) _staging.Add(light);
        }
        // One light gains nothing from a hand-over; its late pass builds it as usual.
        if (_staging.Count < 2) { _staging.Clear(); return; }

        // Every light picked has gathered 2D colliders before, so the world exists already.
        var world = runtime.Physics2D;
        world.PrepareConcurrentQueries();
        var builtAt = (runtime.Time.FrameCount, world.ContentVersion);
        for (int i = 0; i < _staging.Count; i++)
        {
            var staged = _staging[i].StagedBuffers;
            staged.BuiltFrom = _staging[i].BuildInputs();
            staged.BuiltAt = builtAt;
            // The worker fills the light's flat caster from the world as it stands now, its region taken here.
            staged.FlatRays = CastsFlat(in staged.BuiltFrom) ? _staging[i].FlatRays : null;
            _staging[i].GatheringArea(out staged.FlatArea.A, out staged.FlatArea.B);
        }

        var pool = runtime.Workers;
        if (_rays.Length != pool.Workers || (_rays.Length > 0 && !_rays[0].Casts(world)))
        {
            _rays = new Physics2DRayQuery[pool.Workers];
            for (int w = 0; w < _rays.Length; w++) _rays[w] = world.CreateRayQuery();
        }
        pool.Run(this, _staging.Count);
        _staging.Clear();
    }

    /// <summary>
    /// Whether a light is worth a build on a worker: it rebuilt in its last late pass or has its mesh flag raised, its
    /// mesh and direction table are ready, and it casts 2D rays only (the workers have no 3D casts).
    /// </summary>
    private static bool WorthStaging(Light2D light, Runtime runtime)
    {
        if (!light.rebuiltLastPass && !light.flagMeshUpdate) return false;
        if (!light._renderer.Exists() || !light._mesh.Exists() || light.flagCircleUpdate || light.circleRef.Count == 0) return false;
        if ((int)light.LightDetail < 1) return false;
        if (light.objs._2DColliders is not { Length: > 0 } || light.objs._3DColliders is { Length: > 0 }) return false;
        // A static light is drawn only in the game's first frames.
        return !(light.SceneObject.IsStatic && runtime.Time.FrameCount > 4);
    }

    void IParallelWork.Execute(int item, int worker)
    {
        var staged = _staging[item].StagedBuffers;
        try
        {
            staged.FlatRays?.Gather(_rays[worker], staged.FlatArea.A, staged.FlatArea.B, staged.BuiltFrom.ShadowLayer);
            new LightMeshBuilder(in staged.BuiltFrom, new LightRayCaster(_rays[worker], staged.FlatRays), staged).Build();
            staged.Staged = true;
        }
        catch (Exception)
        {
            // The late pass builds this light itself and reports what went wrong there, in its usual place.
            staged.Staged = false;
        }
    }

    // ---- in the late pass --------------------------------------------------------------------

    /// <summary>
    /// The late pass of a light whose mesh flag is raised: true when it takes the worker's build of this frame, which
    /// was made from the light's current inputs in the 2D world as it is now; otherwise the light is built here, on the
    /// game thread, into the buffers it shows, and the answer is false.
    /// </summary>
    public static bool BuildInLatePass(Light2D light)
    {
        var runtime = light.Runtime;
        LightMeshBuffers shown = light.ShownBuffers, staged = light.StagedBuffers;
        LightBuildInputs inputs;
        if (staged.Staged)
        {
            staged.Staged = false;
            var world = runtime.Physics2D;
            world.PrepareConcurrentQueries();
            inputs = light.BuildInputs();
            if (staged.BuiltAt == (runtime.Time.FrameCount, world.ContentVersion) && staged.BuiltFrom.Matches(in inputs))
            {
                // A build that reports no hits leaves the hit list as it was, and the list so far is the shown one.
                if (!inputs.ReportsHits)
                {
                    staged.Hits.Clear();
                    staged.Hits.AddRange(shown.Hits);
                }
                Light2D.StagedBuildsTaken++;
                return true;
            }
        }
        else inputs = light.BuildInputs();

        var flat = Of(runtime).CastsFlat(in inputs) ? light.GatherFlatRays() : null;
        new LightMeshBuilder(in inputs, new LightRayCaster(runtime.Physics2D, runtime.Physics3D, flat), shown).Build();
        return false;
    }
}
