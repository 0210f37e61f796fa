using BenchmarkDotNet.Attributes;
using Gloam.Benchmarks.Scaling;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Benchmarks.Lights;

/// <summary>
/// One radial light of radius 3 among 8 or 20 seeded random obstacles (turned boxes, with a third of them circles in
/// the mixed case), rebuilt from scratch through its late pass: with <see cref="Light2D.ExactOutline"/>, against the
/// same light's rays at Rays_5000 (the yardstick) and Rays_300. Three lights stand at the same spot, one per way, so
/// every way rebuilds against the same colliders; none may allocate in steady state.
/// </summary>
[MemoryDiagnoser]
public class ExactOutlineBenchmarks
{
    private HeadlessHost _host = null!;
    private Light2D _exact = null!, _rays5000 = null!, _rays300 = null!;

    [Params(8, 20)]
    public int Obstacles { get; set; }

    [Params(false, true)]
    public bool Circles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = ScaleFixture.Host(viewHalfHeight: 6f);
        var rng = new Random(20270103 + Obstacles);
        for (int i = 0; i < Obstacles; i++)
        {
            var o = new SceneObject("Obstacle " + i);
            // Anywhere in the light's square but its middle, some across its border.
            float a = rng.NextSingle() * MathF.Tau, r = 0.8f + rng.NextSingle() * 2.8f;
            o.Transform.Position = new Vec3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
            if (Circles && i % 3 == 0) o.AddComponent<CircleCollider2D>().Radius = 0.15f + 0.3f * rng.NextSingle();
            else
            {
                o.Transform.EulerAngles = new Vec3(0f, 0f, 360f * rng.NextSingle());
                o.AddComponent<BoxCollider2D>().Size = new Vec2(0.2f + 0.6f * rng.NextSingle(), 0.2f + 0.6f * rng.NextSingle());
            }
        }
        _exact = Light2D.Create(Vec3.Zero, Rgba.White, 3f, 360, LightDetailSetting.Rays_300);
        _exact.ExactOutline = true;
        _rays5000 = Light2D.Create(Vec3.Zero, Rgba.White, 3f, 360, LightDetailSetting.Rays_5000);
        _rays300 = Light2D.Create(Vec3.Zero, Rgba.White, 3f, 360, LightDetailSetting.Rays_300);
        _host.Frames(3);
    }

    [Benchmark(Baseline = true)]
    public void Rays5000() => Rebuild(_rays5000);

    [Benchmark]
    public void Rays300() => Rebuild(_rays300);

    [Benchmark]
    public void Exact() => Rebuild(_exact);

    private static void Rebuild(Light2D light)
    {
        light.flagMeshUpdate = true;
        light.LatePass();
    }
}
