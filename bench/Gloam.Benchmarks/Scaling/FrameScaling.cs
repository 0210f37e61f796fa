using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;

namespace Gloam.Benchmarks.Scaling;

/// <summary>
/// A whole headless frame of the light-scale field: 10, 100 or 1,000 radial lights (Rays_300, radius 3) among 20
/// colliders that stand still or swing every frame. Moving colliders make the lights near them rebuild.
/// </summary>
[MemoryDiagnoser]
public class FrameScaling
{
    private HeadlessHost _host = null!;

    [Params(10, 100, 1000)]
    public int Lights { get; set; }

    [Params(false, true)]
    public bool Moving { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = ScaleFixture.Host();
        // The field grows with the light count so every light keeps about the same neighbourhood.
        float side = MathF.Sqrt(Lights) * 3f;
        ScaleFixture.Field(Lights, Moving ? 20 : 0, Moving ? 0 : 20, moveLights: false, new Vec2(side * 1.6f, side));
        _host.Frames(10);
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}

/// <summary>
/// The frame-time target: 100 radial lights at Rays_300 that all rebuild every frame (they circle about their grid
/// points among 20 moving colliders), headless, their rebuilds spread over <see cref="Workers"/> workers (1: all on
/// the game thread, the yardstick).
/// </summary>
[MemoryDiagnoser]
public class HundredRebuildingLights
{
    private HeadlessHost _host = null!;

    /// <summary>1, 2, 4, 8 and one per core.</summary>
    public static IEnumerable<int> WorkerCounts => new[] { 1, 2, 4, 8, Environment.ProcessorCount }.Distinct().Order();

    [ParamsSource(nameof(WorkerCounts))]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = ScaleFixture.Host();
        _host.Runtime.WorkerCount = Workers;
        ScaleFixture.Field(100, 20, 0, moveLights: true, new Vec2(18f, 12f));
        _host.Frames(10);
        ScaleFixture.RequireRebuilds(90, 100);
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
