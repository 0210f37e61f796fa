using BenchmarkDotNet.Attributes;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Shared;

namespace Gloam.Benchmarks.Samples;

/// <summary>
/// One headless frame of each shipped light sample scene, GUI pass included. The editor and events scenes should
/// allocate little in steady state (their lights and listeners reuse their lists); the stress scene makes and destroys
/// a batch of lights every frame by design, so its allocation is the price of those lights, which <see cref="Pooled"/>
/// brings down to the objects a scene sees.
/// </summary>
[MemoryDiagnoser]
public class SampleSceneBenchmarks
{
    private Runtime _runtime = null!;

    [Params("lights-editor", "lights-events", "lights-stress")]
    public string Scene { get; set; } = "";

    /// <summary>Whether destroyed lights leave their lists and mesh buffers to new ones (off: the yardstick).</summary>
    [Params(false, true)]
    public bool Pooled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // A bare runtime: no log sink keeps the listeners' per-frame log lines.
        _runtime = new Runtime(isPlaying: true, seed: 1);
        GameSetup.Install(_runtime);
        Gloam.Game.Lights.LightSystem.Of(_runtime).PoolLeftovers = Pooled;
        ScenePlan.Read(DesktopFiles.Scene(Scene), _runtime.Resources).Build(_runtime);
        for (int i = 0; i < 60; i++) Frame();
    }

    /// <summary>One 1/60 s frame.</summary>
    [Benchmark]
    public void Frame()
    {
        _runtime.Input.BeginFrame();
        _runtime.RunFrame(1f / 60f);
    }
}
