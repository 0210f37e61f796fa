using BenchmarkDotNet.Attributes;
using Gloam.Benchmarks.Scaling;
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Game.Lights;

namespace Gloam.Benchmarks.Lights;

/// <summary>
/// How a frame of rebuilding lights grows with the number of lights: a field of radial lights at Rays_300 and half as
/// many colliders (40 % of them moving), at the density of <see cref="ThousandRebuildingLights"/> (2.4 square units a
/// light), so the field grows with the count; default workers, either ray caster.
/// </summary>
[MemoryDiagnoser]
public class FrameCostAgainstLights
{
    private HeadlessHost _host = null!;

    [Params(10, 30, 100, 300, 1000)]
    public int Lights { get; set; }

    [Params(LightRayCasterKind.World, LightRayCasterKind.Flat)]
    public LightRayCasterKind Caster { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int colliders = Lights / 2;
        float width = MathF.Sqrt(Lights * 2.4f * 1.5f);
        _host = ScaleFixture.LightField(Lights, colliders * 2 / 5, colliders - colliders * 2 / 5, moveLights: false,
            new Vec2(width, width / 1.5f), WorkerPool.DefaultWorkers, Caster);
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}

/// <summary>
/// How a frame of rebuilding lights grows with the number of colliders: 100 radial lights at Rays_300 over 60 × 40
/// units among 10 to 1,000 colliders (40 % of them moving); default workers, either ray caster.
/// </summary>
[MemoryDiagnoser]
public class FrameCostAgainstColliders
{
    private HeadlessHost _host = null!;

    [Params(10, 30, 100, 300, 1000)]
    public int Colliders { get; set; }

    [Params(LightRayCasterKind.World, LightRayCasterKind.Flat)]
    public LightRayCasterKind Caster { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = ScaleFixture.LightField(100, Colliders * 2 / 5, Colliders - Colliders * 2 / 5, moveLights: false,
            new Vec2(60f, 40f), WorkerPool.DefaultWorkers, Caster);
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
