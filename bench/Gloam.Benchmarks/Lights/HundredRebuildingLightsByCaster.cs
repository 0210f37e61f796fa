using BenchmarkDotNet.Attributes;
using Gloam.Benchmarks.Scaling;
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Game.Lights;

namespace Gloam.Benchmarks.Lights;

/// <summary>
/// The field of <see cref="HundredRebuildingLights"/> (100 radial lights at Rays_300 that rebuild every frame among 20
/// moving colliders) with the lights' 2D rays cast through the world's tree (the yardstick) or against their regions
/// in flat arrays, on one worker and on the default workers. Goal: Flat at least 3× faster on one worker, 2× on the
/// default workers, 0 B allocated.
/// </summary>
[MemoryDiagnoser]
public class HundredRebuildingLightsByCaster
{
    private HeadlessHost _host = null!;

    [Params(LightRayCasterKind.World, LightRayCasterKind.Flat)]
    public LightRayCasterKind Caster { get; set; }

    /// <summary>All rebuilds on the game thread, and the engine's default worker count.</summary>
    public static IEnumerable<int> WorkerCounts => new[] { 1, WorkerPool.DefaultWorkers }.Distinct();

    [ParamsSource(nameof(WorkerCounts))]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = ScaleFixture.LightField(100, 20, 0, moveLights: true, new Vec2(18f, 12f), Workers, Caster);
        ScaleFixture.RequireRebuilds(90, 100);
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
