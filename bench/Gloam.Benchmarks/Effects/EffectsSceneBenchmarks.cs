using BenchmarkDotNet.Attributes;
using Gloam.Engine.Assets;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Shared;

namespace Gloam.Benchmarks.Effects;

/// <summary>
/// One headless frame of each shipped effects scene, GUI pass included, after a minute of play. The planet scene
/// should allocate nothing; the splatter scene's spawners clone screen splats every few seconds by design, so its
/// allocation per frame is the share of those clones and of their scheduled calls.
/// </summary>
[MemoryDiagnoser]
public class EffectsSceneBenchmarks
{
    private Runtime _runtime = null!;

    [Params("splatter", "planet")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(isPlaying: true, seed: 1);
        GameSetup.Install(_runtime);
        string path = DesktopFiles.Scene(Scene);
        _runtime.Resources.AddProvider(new AssetFolder(DesktopFiles.Folder("assets")));
        ScenePlan.Read(path, _runtime.Resources).Build(_runtime);
        for (int i = 0; i < 3600; i++) Frame();
    }

    /// <summary>One 1/60 s frame.</summary>
    [Benchmark]
    public void Frame()
    {
        _runtime.Input.BeginFrame();
        _runtime.RunFrame(1f / 60f);
    }
}
