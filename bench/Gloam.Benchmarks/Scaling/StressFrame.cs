using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;
using Gloam.Game.Samples;

namespace Gloam.Benchmarks.Scaling;

/// <summary>
/// The stress test's frame: it destroys last frame's batch of lights and creates a new one, so it must allocate;
/// the figure to watch is bytes per created light (Allocated / <see cref="LightsPerFrame"/>). With <see cref="Pooled"/>
/// off every light makes its own lists and mesh buffers (the yardstick); on, it takes those a destroyed light left.
/// </summary>
[MemoryDiagnoser]
public class StressFrame
{
    private HeadlessHost _host = null!;

    [Params(5, 50)]
    public int LightsPerFrame { get; set; }

    [Params(false, true)]
    public bool Pooled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = ScaleFixture.Host(viewHalfHeight: 6f);
        Gloam.Game.Lights.LightSystem.Of(_host.Runtime).PoolLeftovers = Pooled;
        new SceneObject("Stress").AddComponent<StressTest_Qel>().lightsPerIteration = LightsPerFrame;
        _host.Frames(10);
    }

    [Benchmark]
    public void Frame() => _host.Frame();
}
