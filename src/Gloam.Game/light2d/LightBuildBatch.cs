using Gloam.Engine;

namespace Gloam.Game.Lighting;

/// <summary>
/// The lights of one runtime, and the step that stages their rebuilds on the runtime's workers just before the late
/// passes. With one worker, or while the game does not run, it does nothing and every light builds in its late pass.
/// </summary>
internal sealed class LightBuildBatch : IRuntimeSystem, IParallelWork
{
    private readonly List<Light2D> _lights = [];
    private readonly List<Light2D> _staging = [];
    private Physics2DRayQuery[] _rays = [];

    /// <summary>The batch of <paramref name="runtime"/>, made and hooked into its frame on first use.</summary>
    public static LightBuildBatch Of(Runtime runtime)
    {
        var systems = runtime.Systems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is LightBuildBatch found) return found;
        var batch = new LightBuildBatch();
        systems.Add(batch);
        return batch;
    }

    /// <summary>Number of lights in the batch (enabled lights).</summary>
    public int Count => _lights.Count;

    public void Register(Light2D light)
    {
        if (light._batchIndex >= 0) return;
        light._batch = this;
        light._batchIndex = _lights.Count;
        _lights.Add(light);
    }

    public void Unregister(Light2D light)
    {
        int i = light._batchIndex;
        if (i < 0 || light._batch != this) return;
        var last = _lights[^1];
        _lights[i] = last;
        last._batchIndex = i;
        _lights.RemoveAt(_lights.Count - 1);
        light._batchIndex = -1;
        light._batch = null;
    }

    public void BeforeLateUpdate(Runtime runtime)
    {
        if (!runtime.IsPlaying || runtime.WorkerCount <= 1 || _lights.Count < 2) return;
        var world = runtime.Physics2D;
        world.PrepareConcurrentQueries();
        int version = world.ContentVersion;
        _staging.Clear();
        for (int i = 0; i < _lights.Count; i++)
            if (_lights[i].PrepareStagedBuild(version)) _staging.Add(_lights[i]);
        // One light gains nothing from a hand-over; its late pass builds it as usual.
        if (_staging.Count < 2) return;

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
