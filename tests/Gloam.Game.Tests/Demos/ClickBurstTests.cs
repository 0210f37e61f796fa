/*
 * Checks that a left click makes ClickBurst emit its configured number of particles at the world
 * point under the pointer. The test builds an orthographic camera and a motionless particle system
 * in a headless host, runs one frame to show that nothing is emitted unasked, then clicks and
 * reads the particle count and the first particle's position.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Demos;

namespace Gloam.Game.Tests.Demos;

public class ClickBurstTests
{
    [Fact]
    public void A_left_click_bursts_the_sparks_at_the_point_under_the_pointer()
    {
        var host = new HeadlessHost();
        host.Runtime.Screen.SetSize(800, 600);
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        var sparks = new SceneObject("Sparks");
        ParticleSystem ps;
        // Holds back the lifecycle until the block ends, so the particle system and ClickBurst
        // start with these settings and not with their defaults.
        using (host.Runtime.DeferLifecycle())
        {
            ps = sparks.AddComponent<ParticleSystem>();
            // With no steady emission, particles can come only from the click. Zero speed and a
            // disabled shape then keep them exactly at the point of emission, so the position can
            // be compared.
            ps.emission.rateOverTime = 0f;
            ps.main.simulationSpace = ParticleSimulationSpace.World;
            ps.main.startSpeed = 0f;
            ps.shape.enabled = false;
            sparks.AddComponent<ClickBurst>().count = 25;
        }
        host.Frame();
        Assert.Equal(0, ps.ParticleCount);

        // Three quarters across and a quarter up an 800 × 600 view of half-height 5: world (3.333, -2.5).
        host.Click(new Vec2(600f, 150f));

        Assert.Equal(25, ps.ParticleCount);
        // The half-width is 5 × 800 / 600 = 6.667, and x = 600 of 800 lies halfway from the centre
        // to the right edge, giving 3.333. Screen y counts upwards, so 150 of 600 lies halfway
        // down from the centre, giving −2.5.
        Assert.Equal(10f / 3f, ps.GetPosition(0).X, 1e-3f);
        Assert.Equal(-2.5f, ps.GetPosition(0).Y, 1e-3f);
    }
}
