using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Samples;
using Gloam.Game.Shared;

namespace Gloam.Benchmarks.Scaling;

/// <summary>A headless runtime with the game installed and an orthographic camera that sees the whole field.</summary>
internal static class ScaleFixture
{
    public static HeadlessHost Host(float viewHalfHeight = 40f)
    {
        var host = new HeadlessHost(seed: 7);
        GameSetup.Install(host.Runtime);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>().OrthographicSize = viewHalfHeight;
        return host;
    }

    public static LightScaleTest Field(int lights, int moving, int still, bool moveLights, Vec2 size)
    {
        var test = new SceneObject("Scale Test").AddComponent<LightScaleTest>();
        test.lightCount = lights;
        test.movingColliders = moving;
        test.stillColliders = still;
        test.moveLights = moveLights;
        test.fieldSize = size;
        test.showColliders = false;
        return test;
    }
}
