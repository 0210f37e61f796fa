using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Shared;


namespace Gloam.Game.Tests.Samples;

/// <summary>A headless runtime set up for the game, with an orthographic main camera at z −10 looking along +z.</summary>
internal sealed class SampleScene : IDisposable
{
    public SampleScene(float deltaTime = 1f / 60f, int seed = 1)
    {
        Host = new HeadlessHost(seed: seed) { DeltaTime = deltaTime };
        GameSetup.Install(Host.Runtime);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        Camera = cam.AddComponent<Camera>();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Camera Camera { get; }

    public void Frame(Action<InputState>? input = null) => Host.Frame(input);
    public void Frames(int count) => Host.Frames(count);

    /// <summary>Lines written at the normal level, in order.</summary>
    public List<string> Lines()
    {
        var lines = new List<string>();
        foreach (var e in Host.LogLines.Entries) if (e.Level == LogLevel.Normal) lines.Add(e.Text);
        return lines;
    }

    public void Dispose()
    {
        Runtime.MakeCurrent();
        // Destroying every object runs the listeners' own unregistration, so no handler outlives its test.
        Runtime.Clear();
    }
}
