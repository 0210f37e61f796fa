using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Shared;


namespace Gloam.Game.Tests.effects;

/// <summary>A headless runtime set up for the game, with a perspective main camera at z −10 looking along +z.</summary>
internal sealed class EffectsScene : IDisposable
{
    public EffectsScene(float deltaTime = 1f / 60f, int seed = 1)
    {
        Host = new HeadlessHost(seed: seed) { DeltaTime = deltaTime };
        GameSetup.Install(Host.Runtime);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        Camera = cam.AddComponent<Camera>();
        Camera.Orthographic = false;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Camera Camera { get; }

    public void Frame(Action<InputState>? input = null) => Host.Frame(input);
    public void Frames(int count) => Host.Frames(count);

    /// <summary>Presses the primary button over <paramref name="pixels"/> in one frame and releases it in the next.</summary>
    public void Click(Vec2 pixels) => Host.Click(pixels);

    /// <summary>Texts of the error lines so far, for failure-path checks.</summary>
    public List<string> Errors()
    {
        var lines = new List<string>();
        foreach (var e in Host.Errors) lines.Add(e.Text);
        return lines;
    }

    public static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-3f)
        => Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        Runtime.MakeCurrent();
        Runtime.Clear();
    }
}
