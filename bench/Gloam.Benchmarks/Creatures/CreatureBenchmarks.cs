using BenchmarkDotNet.Attributes;
using Gloam.Engine;
using Gloam.Game;
using Gloam.Game.Creatures;

namespace Gloam.Benchmarks.Creatures;

/// <summary>
/// One headless step of the creature scenes at their benchmark sizes, without rendering. <c>critters</c>: 500 live
/// critters (one in five on a physics body that rights itself) walking, idling and swinging their heading, each
/// driving its own animation of five clips of two parts; one 1/60 s frame. <c>flies</c>: 300 flies on gravity-free
/// bodies, pushed by the noise force with flapping wings; one frame of exactly one fixed step. The goal is at most
/// 2 ms per step and no allocation in steady state.
/// </summary>
[MemoryDiagnoser]
public class CreatureBenchmarks
{
    public const int Critters = 500;
    public const int Flies = 300;

    private Runtime _runtime = null!;
    private float _delta;

    [Params("critters", "flies")]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        // A bare runtime: no log sink keeps the upright correction's lines.
        _runtime = new Runtime(isPlaying: true, seed: 1);
        GameSetup.Install(_runtime);
        if (Scene == "critters") BuildCritters();
        else BuildFlies();
        for (int i = 0; i < 300; i++) Step();
    }

    private void BuildCritters()
    {
        _delta = 1f / 60f;
        string[] names = ["move", "move2", "idle", "idle2", "die"];
        var clips = new AnimationClip[names.Length];
        for (int c = 0; c < clips.Length; c++) clips[c] = Clip(names[c], 10f + 5f * c);
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider3D>().Size = new Vec3(200f, 1f, 200f);
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        for (int i = 0; i < Critters; i++)
        {
            var critter = new SceneObject("critter" + i);
            critter.Transform.Position = new Vec3(i % 25 * 3f - 36f, 0.3f, i / 25 * 3f - 30f);
            critter.Transform.Rotation = Quat.Euler(0f, i * 37f, 0f);
            for (int p = 0; p < 2; p++) new SceneObject("part" + p).Transform.SetParent(critter.Transform, worldPositionStays: false);
            var animation = critter.AddComponent<Engine.Animation>();
            animation.Clips = clips;
            CritterBehaviour behaviour;
            if (i % 5 == 0)
            {
                critter.AddComponent<BoxCollider3D>().Size = new Vec3(0.4f, 0.3f, 0.6f);
                critter.AddComponent<Rigidbody3D>();
                behaviour = critter.AddComponent<Tromi_critterRigidbodyBehavior>();
            }
            else behaviour = critter.AddComponent<Tromi_critterBehavior>();
            behaviour.killTime = float.MaxValue; // live for the whole run
            behaviour.move2 = i % 2 == 0;
        }
    }

    private void BuildFlies()
    {
        _delta = _runtime.Time.FixedDeltaTime;
        for (int i = 0; i < Flies; i++)
        {
            var fly = new SceneObject("fly" + i);
            fly.Transform.Position = new Vec3(i % 10 * 2f, i / 10 % 10 * 2f, i / 100 * 2f);
            fly.AddComponent<SphereCollider3D>().Radius = 0.05f;
            fly.AddComponent<Rigidbody3D>().UseGravity = false;
            fly.AddComponent<FlyBehav>();
            var wing = new SceneObject("wing");
            wing.Transform.SetParent(fly.Transform, worldPositionStays: false);
            fly.AddComponent<FlyWings>().wings = wing.Transform;
        }
    }

    private static AnimationClip Clip(string name, float swing)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop, Length = 1f };
        for (int p = 0; p < 2; p++)
        {
            var keys = new AnimationKey[3];
            for (int k = 0; k < 3; k++) keys[k] = new AnimationKey(k * 0.5f, Quat.Euler(swing * (k == 1 ? 1f : -1f) * (p == 0 ? 1f : -1f), 0f, 0f));
            clip.SetCurve("part" + p, AnimationChannel.LocalRotation, keys);
        }
        return clip;
    }

    /// <summary>One frame: 1/60 s of critters, or exactly one fixed step of flies.</summary>
    [Benchmark]
    public void Step()
    {
        _runtime.Input.BeginFrame();
        _runtime.RunFrame(_delta);
    }
}
