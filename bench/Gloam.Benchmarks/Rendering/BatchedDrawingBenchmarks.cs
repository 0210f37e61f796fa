using BenchmarkDotNet.Attributes;
using Gloam.Desktop;
using Raylib_cs;

namespace Gloam.Benchmarks.Rendering;

/// <summary>
/// One window frame of a shipped scene, drawn with batching off (the yardstick) and on, waiting for the GPU's last
/// command as <c>--stats</c> does. Needs a display: run it under <c>xvfb-run</c>, with <c>LIBGL_ALWAYS_SOFTWARE=1</c>
/// for the software figures of docs/benchmarks.md. The frame steps the game by 1/60 s as well, the same in both.
/// </summary>
[MemoryDiagnoser]
public class BatchedDrawingBenchmarks
{
    private DesktopHost _host = null!;

    [Params("critters", "flies", "splatter", "lights-scale")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        DesktopScenes.ScenesFolder = DesktopFiles.Folder("scenes");
        DesktopScenes.AssetsFolder = DesktopFiles.Folder("assets");
        var runtime = DesktopHost.CreateRuntime(new DesktopOptions
        {
            Quiet = true, Seed = 1, DataDir = Path.Combine(Path.GetTempPath(), "gloam-bench", Guid.NewGuid().ToString("N")),
        });
        _host = DesktopHost.Open(runtime, 1280, 720);
        // The window holds frames to 60 a second; a benchmark wants them back to back.
        Raylib.SetTargetFPS(0);
        _host.FixedStep = true;
        _host.Renderer.MeasureRender = true;
        SceneCatalog.Resolve(Scene)(runtime);
        for (int i = 0; i < 60; i++) _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Every mesh in a call of its own.</summary>
    [Benchmark(Baseline = true)]
    public void Unbatched()
    {
        _host.Renderer.Batching = false;
        _host.Frame();
    }

    /// <summary>Meshes that share a material drawn as one where the picture allows it.</summary>
    [Benchmark]
    public void Batched()
    {
        _host.Renderer.Batching = true;
        _host.Frame();
    }
}
