using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Benchmarks.Particles;

/// <summary>
/// A frame of particle systems kept at a steady 10,000 live particles, as one system or as 100 systems of 100:
/// birth (by rate and a burst every half second), motion with gravity and drag, colour and size over lifetime, and
/// camera-facing quads for the main camera. Divide the mean by 10,000 for the cost per particle.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(1, 100)]
    public int Systems;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        int perSystem = 10_000 / Systems;
        for (int s = 0; s < Systems; s++)
        {
            var o = new SceneObject("Emitter" + s);
            o.Transform.Position = new Vec3(s % 10, s / 10, 0f);
            using (_host.Runtime.DeferLifecycle())
            {
                var ps = o.AddComponent<ParticleSystem>();
                ps.main.maxParticles = perSystem;
                ps.main.startLifetime = new FloatRange(1.5f, 2.5f);
                ps.main.startSpeed = new FloatRange(1f, 3f);
                ps.main.startSize = new FloatRange(0.1f, 0.3f);
                ps.main.gravityModifier = 0.2f;
                ps.main.simulationSpace = s % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
                // Twice what the maximum holds, so the system stays full.
                ps.emission.rateOverTime = perSystem;
                ps.emission.bursts = [new ParticleBurst(0f, perSystem / 10, 0, 0.5f)];
                ps.shape.shape = ParticleShape.Sphere;
                ps.overLifetime.drag = 0.3f;
                ps.overLifetime.color = new ParticleGradient((0f, Rgba.White), (1f, new Rgba(1f, 0.3f, 0f, 0f)));
                ps.overLifetime.size = new ParticleCurve((0f, 0.5f), (1f, 1.5f));
            }
        }
        _host.Frames(240);
    }

    /// <summary>One 1/60 s frame with every system full.</summary>
    [Benchmark]
    public void Frame() => _host.Runtime.RunFrame(1f / 60f);
}
