using Gloam.Engine.Hosting;
using Gloam.Game.Lights;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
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
        // The size is half the view's height, so the default of 40 shows 80 units vertically.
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

    /// <summary>
    /// A runtime holding a <see cref="Field"/> of rebuilding lights whose rebuilds run on <paramref name="workers"/>
    /// workers and cast through <paramref name="caster"/>, run until steady (<see cref="WarmUp"/>).
    /// </summary>
    public static HeadlessHost LightField(int lights, int moving, int still, bool moveLights, Vec2 size, int workers,
        LightRayCasterKind caster = LightRayCasterKind.Flat)
    {
        var host = Host();
        host.Runtime.WorkerCount = workers;
        Light2D.SetRayCaster(host.Runtime, caster);
        Field(lights, moving, still, moveLights, size);
        WarmUp(host);
        return host;
    }

    /// <summary>
    /// Runs frames until 200 in a row allocate nothing (at most 6,000): each light makes its arrays once for every
    /// collider count it meets and sizes its lists at its second rebuild, which in a big field takes a while.
    /// </summary>
    public static void WarmUp(HeadlessHost host)
    {
        host.Frames(10);
        for (int round = 0; round < 30; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(200);
            if (GC.GetAllocatedBytesForCurrentThread() == before) return;
        }
    }

    /// <summary>Fails the setup unless at least <paramref name="atLeast"/> lights rebuilt in the last frame: a sparser field would not measure rebuilds.</summary>
    public static void RequireRebuilds(int atLeast, int lights)
    {
        int updated = Light2D.TotalLightsUpdated;
        if (updated < atLeast) throw new InvalidOperationException($"only {updated} of {lights} lights rebuilt in a frame; the field is too sparse to measure the target");
    }

    /// <summary>Eight small boxes in a ring of radius 1.8 about the origin, inside a radius-3 light's range, so its rays really hit.</summary>
    public static void ObstacleRing()
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var o = new SceneObject("Obstacle " + i);
            o.Transform.Position = new Vec3(MathF.Cos(a) * 1.8f, MathF.Sin(a) * 1.8f, 0f);
            o.AddComponent<BoxCollider2D>().Size = new Vec2(0.4f, 0.4f);
        }
    }
}
