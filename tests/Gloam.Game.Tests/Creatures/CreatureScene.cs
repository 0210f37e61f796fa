using Gloam.Engine.Animations;
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Shared;


namespace Gloam.Game.Tests.Creatures;

/// <summary>
/// A headless runtime set up for the game, seeded, with an 800 × 600 screen and a perspective main camera at
/// z −10 looking along +z, so clicks at the screen centre land on colliders at the origin.
/// </summary>
internal sealed class CreatureScene : IDisposable
{
    public CreatureScene(float deltaTime = 1f / 60f, int seed = 1)
    {
        Seed = seed;
        Host = new HeadlessHost(seed: seed) { DeltaTime = deltaTime };
        GameSetup.Install(Host.Runtime);
        Host.Runtime.Screen.SetSize(800, 600);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        Camera = cam.AddComponent<Camera>();
        Camera.Orthographic = false;
    }

    public int Seed { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Camera Camera { get; }

    /// <summary>A generator that replays the runtime's draws, for predicting what a component draws next.</summary>
    public EngineRandom Predictor() => new(Seed);

    public void Frame() => Host.Frame();
    public void Frame(float deltaTime) => Host.Frame(deltaTime);
    public void Frames(int count) => Host.Frames(count);

    /// <summary>Presses and releases the pointer at the screen centre.</summary>
    public void ClickCentre() => Host.Click(new Vec2(400f, 300f));

    /// <summary>Lines written at the normal level, in order.</summary>
    public List<string> Lines()
    {
        var lines = new List<string>();
        foreach (var e in Host.LogLines.Entries) if (e.Level == LogLevel.Normal) lines.Add(e.Text);
        return lines;
    }

    /// <summary>Lines written at the error level, in order.</summary>
    public List<string> Errors()
    {
        var lines = new List<string>();
        foreach (var e in Host.LogLines.Entries) if (e.Level == LogLevel.Error) lines.Add(e.Text);
        return lines;
    }

    /// <summary>An object with an <see cref="Animation"/> holding looping clips of the given names, none playing.</summary>
    public static Animation AnimatedObject(SceneObject obj, params string[] clipNames)
    {
        var animation = obj.AddComponent<Animation>();
        var clips = new AnimationClip[clipNames.Length];
        for (int i = 0; i < clips.Length; i++) clips[i] = new AnimationClip(clipNames[i]) { WrapMode = WrapMode.Loop, Length = 1f };
        animation.Clips = clips;
        return animation;
    }

    public void Dispose()
    {
        Runtime.MakeCurrent();
        Runtime.Clear();
    }
}
