using BenchmarkDotNet.Attributes;
using Gloam.Benchmarks.Scaling;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Game.Lights;

namespace Gloam.Benchmarks.Lights;

/// <summary>
/// What a rebuild costs beyond its rays: one radial light of radius 3 among the eight obstacles of
/// <see cref="RadialRebuildScaling"/>, rebuilt through its late pass (gathering, change checks, the build, the mesh's
/// attributes and hand-over), against the same rays cast alone through the light's flat caster. The difference is the
/// rebuild's fixed cost; goal: at most 5 µs at Rays_50, 0 B.
/// </summary>
[MemoryDiagnoser]
public class RebuildFixedCost
{
    private HeadlessHost _host = null!;
    private Light2D _light = null!;
    private FlatRayCaster2D _flat = null!;
    private Vec2[] _directions = [];

    [Params(LightDetailSetting.Rays_50, LightDetailSetting.Rays_300)]
    public LightDetailSetting Detail { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = ScaleFixture.Host(viewHalfHeight: 6f);
        ScaleFixture.ObstacleRing();
        _light = Light2D.Create(Vec3.Zero, Rgba.White, 3f, 360, Detail);
        _host.Frames(3);
        _flat = new FlatRayCaster2D();
        _flat.Gather(_host.Runtime.Physics2D, new Vec2(-3f, 3f), new Vec2(3f, -3f), LayerBits.All);
        // The fan's directions as the builder casts them: the table of the unturned square.
        _directions = [.. _light.circleRef];
    }

    /// <summary>A rebuild through the late pass, as a light does when something in its range changed.</summary>
    [Benchmark(Baseline = true)]
    public void Rebuild()
    {
        _light.flagMeshUpdate = true;
        _light.LatePass();
    }

    /// <summary>The rebuild's rays alone, as one fan against the same gathered colliders.</summary>
    [Benchmark]
    public float RaysAlone()
    {
        float sum = 0f;
        var dirs = _directions;
        _flat.BeginFan(Vec2.Zero, 3f, LayerBits.All);
        for (int i = 0; i < dirs.Length; i++)
        {
            _flat.TryRaycast(Vec2.Zero, dirs[i], 3f, LayerBits.All, out var hit);
            sum += hit.Distance;
        }
        _flat.EndFan();
        return sum;
    }
}
