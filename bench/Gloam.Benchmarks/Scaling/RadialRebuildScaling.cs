using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Benchmarks.Scaling;

/// <summary>
/// One radial light's rebuild against its ray count and against colliders elsewhere in the world. Eight obstacles
/// stand in the light's range in every case, so rays really hit; the colliders counted by
/// <see cref="CollidersInWorld"/> are outside the range and should cost next to nothing (a broadphase, not a scan).
/// </summary>
[MemoryDiagnoser]
public class RadialRebuildScaling
{
    private HeadlessHost _host = null!;
    private Light2D _light = null!;

    public static IEnumerable<int> RayCounts => Enum.GetValues<LightDetailSetting>().Select(d => (int)d);

    [ParamsSource(nameof(RayCounts))]
    public int RayCount { get; set; }

    [Params(0, 10, 100, 1000)]
    public int CollidersInWorld { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = ScaleFixture.Host(viewHalfHeight: 6f);
        ScaleFixture.ObstacleRing();
        for (int i = 0; i < CollidersInWorld; i++)
        {
            var o = new SceneObject("Far " + i);
            o.Transform.Position = new Vec3(20f + (i % 40) * 3f, (i / 40) * 3f - 30f, 0f);
            o.AddComponent<CircleCollider2D>().Radius = 0.5f;
        }
        _light = Light2D.Create(Vec3.Zero, Rgba.White, 3f, 360, (LightDetailSetting)RayCount);
        _host.Frames(3);
    }

    [Benchmark]
    public void Rebuild()
    {
        _light.flagMeshUpdate = true;
        _light.LatePass();
    }
}
