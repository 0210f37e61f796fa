using Gloam.Engine.Animations;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Animation;

using Animation = Gloam.Engine.Animations.Animation;

/// <summary>A rig "Rig" with a child "Arm" and an <see cref="Animation"/> on the rig, in a headless host.</summary>
internal sealed class Rig
{
    public Rig(float deltaTime = 0.25f)
    {
        Host = new HeadlessHost { DeltaTime = deltaTime };
        Root = new SceneObject("Rig");
        Arm = new SceneObject("Arm");
        Arm.Transform.SetParent(Root.Transform, worldPositionStays: false);
        Anim = Root.AddComponent<Animation>();
    }

    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public SceneObject Arm { get; }
    public Animation Anim { get; }

    /// <summary>The rig's own x, driven by the clips <see cref="Slide"/> makes.</summary>
    public float X => Root.Transform.LocalPosition.X;

    public AnimationState State(string name) => Anim[name] ?? throw new InvalidOperationException($"no state {name}");

    /// <summary>Adds a clip whose rig x runs linearly from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    public AnimationClip Slide(string name, float from = 0f, float to = 2f, float length = 2f, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("", AnimationChannel.LocalPosition,
            new AnimationKey(0f, new Vec3(from, 0f, 0f), KeyInterpolation.Linear), new AnimationKey(length, new Vec3(to, 0f, 0f), KeyInterpolation.Linear));
        Anim.AddClip(clip, name);
        return clip;
    }

    public List<string> Errors()
    {
        var lines = new List<string>();
        foreach (var e in Host.Errors) lines.Add(e.Text);
        return lines;
    }
}

/// <summary>Receives animation events and notes them as "name@clipTime" in order.</summary>
internal sealed class EventProbe : Component
{
    public readonly List<string> Calls = [];
    public void Step() => Calls.Add("Step");
    public void Land() => Calls.Add("Land");
    public void Boom() { Calls.Add("Boom"); throw new InvalidOperationException("boom"); }
    public void Amount(float value) => Calls.Add($"Amount {value}");
    public void Count(int value) => Calls.Add($"Count {value}");
    public void Say(string text) => Calls.Add($"Say {text}");
    public void Whole(AnimationEvent e) => Calls.Add($"Whole {e.FunctionName} {e.Time}");
    public void Take(Material material) => Calls.Add($"Take {material.Name}");
}
