using BenchmarkDotNet.Attributes;
using Gloam.Engine;
using Gloam.Game;
using Gloam.Game.Lighting;

namespace Gloam.Benchmarks.Lights;

/// <summary>
/// A radial light's late pass: with a forced rebuild of the fan, and with nothing to rebuild (which must cost the same
/// small constant at any ray count). Neither may allocate once the light's lists have grown.
/// </summary>
[MemoryDiagnoser]
public class RadialLightBenchmarks
{
    private HeadlessHost _host = null!;
    private Light2D _light = null!;

    [Params(LightDetailSetting.Rays_300, LightDetailSetting.Rays_5000)]
    public LightDetailSetting Detail { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameSetup.Install(_host.Runtime);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>().OrthographicSize = 10f;
        _light = Light2D.Create(Vec3.Zero, Rgba.White, 3f, 360, Detail);
        // Two frames: the first draw, then one seen by the camera, so later late passes pass the visibility test.
        _host.Frames(2);
    }

    [Benchmark]
    public void Rebuild()
    {
        _light.flagMeshUpdate = true;
        _light.LatePass();
    }

    [Benchmark]
    public void LatePassWithoutRebuild() => _light.LatePass();
}
