using BenchmarkDotNet.Attributes;
using Gloam.Engine.Animations;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Benchmarks.Animation;

/// <summary>
/// The animation phase of one frame: 500 <see cref="Engine.Animations.Animation"/> components, each cross-fading between two
/// looping clips of 12 curves (position, rotation and scale of four parts) with 5 Hermite keys, and two events without
/// arguments per clip. A fade is never let finish, so both clips are sampled every frame: 12 000 curve samples a
/// frame. The goal is at most 60 ns per curve sample and no allocation.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    public const int Components = 500;
    public const int CurvesPerClip = 12;
    /// <summary>Curve samples in one frame: two playing clips on every component.</summary>
    public const int SamplesPerFrame = Components * CurvesPerClip * 2;

    private HeadlessHost _host = null!;
    private readonly List<Engine.Animations.Animation> _animations = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var walk = MakeClip("walk", 20f);
        var run = MakeClip("run", 45f);
        for (int i = 0; i < Components; i++)
        {
            var root = new SceneObject("critter" + i);
            for (int p = 0; p < 4; p++) new SceneObject("part" + p).Transform.SetParent(root.Transform, worldPositionStays: false);
            root.AddComponent<Footsteps>();
            var anim = root.AddComponent<Engine.Animations.Animation>();
            anim.AddClip(walk, "walk");
            anim.AddClip(run, "run");
            anim.Play("walk");
            anim.CrossFade("run", 1f);
            // Spread the clips' phases so events fire on different frames.
            anim["walk"]!.Time = i * 0.013f;
            _animations.Add(anim);
        }
        for (int i = 0; i < 120; i++) Frame();
    }

    private static AnimationClip MakeClip(string name, float swing)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop, Length = 1f };
        for (int p = 0; p < 4; p++)
        {
            string path = "part" + p;
            var position = new AnimationKey[5];
            var rotation = new AnimationKey[5];
            var scale = new AnimationKey[5];
            for (int k = 0; k < 5; k++)
            {
                float t = k * 0.25f, s = MathF.Sin(k * MathF.PI * 0.5f + p);
                position[k] = new AnimationKey(t, new Vec3(p, 0.2f * s, 0f));
                rotation[k] = new AnimationKey(t, Quat.Euler(0f, 0f, swing * s));
                scale[k] = new AnimationKey(t, new Vec3(1f + 0.1f * s, 1f - 0.1f * s, 1f));
            }
            clip.SetCurve(path, AnimationChannel.LocalPosition, position);
            clip.SetCurve(path, AnimationChannel.LocalRotation, rotation);
            clip.SetCurve(path, AnimationChannel.LocalScale, scale);
        }
        clip.AddEvent(0.1f, nameof(Footsteps.Step));
        clip.AddEvent(0.6f, nameof(Footsteps.Step));
        return clip;
    }

    /// <summary>The animation phase of one 1/60 s frame; per curve sample, divide by <see cref="SamplesPerFrame"/>.</summary>
    [Benchmark]
    public void Evaluate() => Frame();

    private void Frame()
    {
        // Every half second the fade turns round before it ends, so both clips always play.
        if (++_frame % 30 == 0)
        {
            string to = (_frame / 30) % 2 == 0 ? "run" : "walk";
            foreach (var a in _animations) a.CrossFade(to, 1f);
        }
        _host.Runtime.Time.BeginFrame(1f / 60f, true);
        _host.Runtime.GetService<AnimationSystem>().Run(_host.Runtime, FrameSlot.AfterUpdate);
    }

    public sealed class Footsteps : Component
    {
        public int steps;
        public void Step() => steps++;
    }
}
