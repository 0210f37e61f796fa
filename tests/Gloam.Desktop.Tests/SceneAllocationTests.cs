using Gloam.Engine.Audio;
using Gloam.Engine.Scene;

namespace Gloam.Desktop.Tests;

/// <summary>
/// Shipped scenes whose play makes no new objects allocate nothing once warmed up, as the app runs them headless. The
/// frames measured cover the late first touches of the flies' bodies and the models' second clip, which allocated
/// before the simulation's contact collections and the animation's bindings were made at load.
/// </summary>
public class SceneAllocationTests
{
    private const int Warmup = 600;
    private const int Measured = 600;

    public static TheoryData<string> Scenes =>
    [
        "animation", "flies", "gestures", "lantern-cave", "lights", "lights-editor", "models", "particles", "planet", "world",
    ];

    [Theory, MemberData(nameof(Scenes))]
    public void A_scene_allocates_nothing_per_frame_after_warm_up(string name)
    {
        var runtime = DesktopHost.CreateRuntime(new DesktopOptions { Headless = true, Quiet = true, DataDir = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N")) });
        runtime.Audio = new Audio.SilentAudio();
        SceneCatalog.Resolve(name)(runtime);
        Frames(runtime, Warmup);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(runtime, Measured);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(name, runtime.CurrentSceneName);
        Assert.Equal(0, allocated);
    }

    private static void Frames(Runtime runtime, int count)
    {
        for (int i = 0; i < count; i++)
        {
            runtime.Input.BeginFrame();
            runtime.RunFrame(1f / 60f);
        }
    }
}
