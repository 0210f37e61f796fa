using BenchmarkDotNet.Attributes;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Effects;
using Gloam.Game.Shared;

namespace Gloam.Benchmarks.Effects;

/// <summary>
/// The splatter at its heaviest: a blood splatter bounded at 200 with 199 blood effects (a pool and a spent spray
/// each) in the scene, 50 screen splats drawn through the GUI matrix, and three billboards, with the GUI pass and
/// without rendering. <see cref="Frame"/> is a frame without a click and should allocate nothing; <see cref="Click"/>
/// is the press frame and the release frame of one click, whose allocation is the clone it makes.
/// </summary>
[MemoryDiagnoser]
public class SplatterBenchmarks
{
    private const int Bound = 200, ScreenSplats = 50;
    private Runtime _runtime = null!;
    private BloodSplatterScript _splatter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(isPlaying: true, seed: 1);
        GameSetup.Install(_runtime);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 3.6f, -8f);
        cam.Transform.EulerAngles = new Vec3(19f, 0f, 0f);
        cam.AddComponent<Camera>().Orthographic = false;

        var material = new Material(Shader.Find("Sprite")!);
        var holder = new SceneObject("Templates");
        var blood = new SceneObject("Blood") { Tag = "blood" };
        blood.Transform.Parent = holder.Transform;
        var pool = MeshShapes.Spawn("Pool", MeshShapes.Quad(1f, 1f, new Rgba(0.7f, 0.05f, 0.05f)), material, new Vec3(0f, 0.02f, 1.15f));
        pool.Transform.Parent = blood.Transform;
        var spray = new SceneObject("Spray");
        spray.Transform.Parent = blood.Transform;
        using (_runtime.DeferLifecycle())
        {
            var ps = spray.AddComponent<ParticleSystem>();
            ps.main.looping = false;
            ps.main.duration = 1f;
            ps.main.maxParticles = 100;
            ps.main.startLifetime = new FloatRange(0.5f, 1.1f);
            ps.main.gravityModifier = 1.2f;
            ps.main.simulationSpace = ParticleSimulationSpace.World;
            ps.emission.rateOverTime = 0f;
            ps.emission.bursts = [new ParticleBurst(0f, 70)];
        }
        holder.SetActive(false);

        var marker = new SceneObject("Blood Marker");
        _splatter = new SceneObject("Blood Splatter").AddComponent<BloodSplatterScript>();
        _splatter.bloodTemplate = blood.Transform;
        _splatter.bloodPosition = marker.Transform;
        _splatter.bloodRotation = marker.Transform;
        _splatter.bloodLocalRotationYOffset = 30;
        _splatter.maxAmountBloodClones = Bound;

        var texture = new Texture2D(8, 8) { Name = "splat" };
        for (int i = 0; i < ScreenSplats; i++)
        {
            var splat = new SceneObject("Screen Splat").AddComponent<SPLATTER>();
            splat.splatTextures.Add(texture);
            // Held in place so the 50 stay for the whole run.
            splat.slideSpeed = 0f;
        }
        for (int i = 0; i < 3; i++)
        {
            var board = new SceneObject("Flame");
            board.Transform.Position = new Vec3(-4.5f + 4.5f * i, 2.6f, 4.2f);
            board.AddComponent<BillboardScript>();
        }

        for (int i = 0; i < Bound; i++) Click();
        // Let every spray finish, so the steady frame sees spent systems.
        for (int i = 0; i < 120; i++) Frame();
        if (_runtime.FindObjectsWithTag("blood").Count != Bound - 1) throw new InvalidOperationException("the bound did not settle at 199");
    }

    /// <summary>One 1/60 s frame without a click.</summary>
    [Benchmark]
    public void Frame()
    {
        _runtime.Input.BeginFrame();
        _runtime.RunFrame(1f / 60f);
    }

    /// <summary>One click: the frame the button goes down (a clone, the tag search, the oldest destroyed) and the frame it comes up.</summary>
    [Benchmark]
    public void Click()
    {
        _runtime.Input.BeginFrame();
        _runtime.Input.SetMouseButton(0, true);
        _runtime.RunFrame(1f / 60f);
        _runtime.Input.BeginFrame();
        _runtime.Input.SetMouseButton(0, false);
        _runtime.RunFrame(1f / 60f);
    }
}
