using BenchmarkDotNet.Attributes;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;
using Gloam.Game.Shared;

namespace Gloam.Benchmarks.Lights;

/// <summary>
/// Each light builder at two ray counts with 0, 10 and 100 small boxes in range: a forced rebuild through the late pass,
/// the same ray casts alone (so rebuild / casts shows what the builder adds), and a late pass with colliders in range
/// and nothing moving. None may allocate in steady state.
/// </summary>
[MemoryDiagnoser]
public class LightBuilderBenchmarks
{
    private HeadlessHost _host = null!;
    private Light2D _light = null!;
    private Physics2DWorld _physics = null!;
    private Vec2[] _origins = [];
    private Vec2[] _directions = [];
    private float _reach;

    [Params(LightTypeSetting.Radial, LightTypeSetting.Shadow, LightTypeSetting.Directional)]
    public LightTypeSetting Type { get; set; }

    [Params(LightDetailSetting.Rays_300, LightDetailSetting.Rays_5000)]
    public LightDetailSetting Detail { get; set; }

    [Params(0, 10, 100)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameSetup.Install(_host.Runtime);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>().OrthographicSize = 15f;

        bool beam = Type == LightTypeSetting.Directional;
        _light = beam
            ? Light2D.Create(Vec3.Zero, Rgba.White, 25f, 10, Detail, false, Type)
            : Light2D.Create(Vec3.Zero, Rgba.White, 10f, 360, Detail, false, Type);

        for (int i = 0; i < Colliders; i++)
        {
            var box = new SceneObject("box " + i);
            box.Transform.Position = beam
                ? new Vec3(-12f + 24f * (i + 0.5f) / Colliders, -1f - i % 3, 0f)
                : Ring(i, Colliders);
            box.AddComponent<BoxCollider2D>().Size = new Vec2(0.3f, 0.3f);
        }

        // Three frames: first draw, then gathering from the drawn bounds, then one seen by the camera.
        _host.Frames(3);
        _physics = _host.Runtime.Physics2D;
        PrepareCasts(beam);
    }

    private static Vec3 Ring(int i, int count)
    {
        float a = i * 2f * MathF.PI / count + 0.1f;
        float r = 3f + i % 5;
        return new Vec3(r * MathF.Cos(a), r * MathF.Sin(a), 0f);
    }

    /// <summary>The rays the builder casts: one per step (radial, directional) or two per pair of steps (shadow).</summary>
    private void PrepareCasts(bool beam)
    {
        int n = (int)Detail;
        var origins = new List<Vec2>();
        var dirs = new List<Vec2>();
        if (Colliders > 0 && beam)
        {
            float step = 25f / (n - 1);
            for (int k = 0; k < n; k++) { origins.Add(new Vec2(step * k - 12.5f, 5f)); dirs.Add(Vec2.Down); }
        }
        else if (Colliders > 0)
        {
            var table = _light.circleRef;
            bool pairs = Type == LightTypeSetting.Shadow;
            for (int k = 0; k < table.Count - (pairs ? 1 : 0); k++)
            {
                origins.Add(Vec2.Zero); dirs.Add(table[k]);
                if (pairs) { origins.Add(Vec2.Zero); dirs.Add(table[k + 1]); }
            }
        }
        _reach = 10f;
        _origins = [.. origins];
        _directions = [.. dirs];
    }

    [Benchmark]
    public void Rebuild()
    {
        _light.flagMeshUpdate = true;
        _light.LatePass();
    }

    [Benchmark]
    public float RayCastsAlone()
    {
        float sum = 0f;
        var mask = _light.ShadowLayer;
        for (int i = 0; i < _origins.Length; i++) sum += _physics.Raycast(_origins[i], _directions[i], _reach, mask).Point.X;
        return sum;
    }

    [Benchmark]
    public void LatePassNothingMoving() => _light.LatePass();
}
