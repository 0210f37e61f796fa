using BenchmarkDotNet.Attributes;
using Gloam.Benchmarks.Scaling;
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Game.Lights;

namespace Gloam.Benchmarks.Lights;

/// <summary>
/// A thousand radial lights at Rays_300 among 500 colliders, 200 of them moving, so the lights near a moving one
/// rebuild every frame, on the default workers, with either ray caster (the world's tree is the yardstick). Goal: at
/// most 4 ms a frame and 0 B.
/// </summary>
[MemoryDiagnoser]
public class ThousandRebuildingLights
{
    private HeadlessHost _host = null!;

    [Params(LightRayCasterKind.World, LightRayCasterKind.Flat)]
    public LightRayCasterKind Caster { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = ScaleFixture.LightField(1000, 200, 300, moveLights: false, new Vec2(60f, 40f), WorkerPool.DefaultWorkers, Caster);
        Console.WriteLine($"// {Light2D.TotalLightsUpdated} of 1000 lights rebuilt in the last setup frame");
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
