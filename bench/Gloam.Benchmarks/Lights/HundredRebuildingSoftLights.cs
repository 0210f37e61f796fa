using BenchmarkDotNet.Attributes;
using Gloam.Benchmarks.Scaling;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Game.Lights;

namespace Gloam.Benchmarks.Lights;

/// <summary>
/// The field of <see cref="HundredRebuildingLights"/> (100 radial lights at Rays_300 that rebuild every frame among 20
/// moving colliders), its lights shining from a disc of <see cref="SourceRadius"/>: 0.3 gives every shadow corner a
/// penumbra, 0 (the yardstick) keeps today's hard shadows. Goal: the soft frame within 1.5× the hard one, 0 B allocated.
/// </summary>
[MemoryDiagnoser]
public class HundredRebuildingSoftLights
{
    private HeadlessHost _host = null!;

    [Params(0f, 0.3f)]
    public float SourceRadius { get; set; }

    /// <summary>All rebuilds on the game thread, and spread over one worker per core.</summary>
    public static IEnumerable<int> WorkerCounts => new[] { 1, Environment.ProcessorCount }.Distinct();

    [ParamsSource(nameof(WorkerCounts))]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = ScaleFixture.Host();
        _host.Runtime.WorkerCount = Workers;
        var field = ScaleFixture.Field(100, 20, 0, moveLights: true, new Vec2(18f, 12f));
        // The field makes its lights in its first frame.
        _host.Frame();
        foreach (var light in field.Lights) light.SceneObject.GetComponent<Light2D>()!.SourceRadius = SourceRadius;
        _host.Frames(10);
        ScaleFixture.RequireRebuilds(90, 100);
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
