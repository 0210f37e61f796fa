/*
 * Checks the batch of lights that StressTest_Qel makes in a frame: which values a light may take,
 * in which order they are drawn from the seeded random source, and how long a batch lives. Each
 * test makes a SampleScene first, then adds the component to an object in it, runs frames and
 * reads the lights either from lightObjs or from the runtime. The lights are read right after a
 * frame, since the next one replaces them.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;
using Gloam.Game.Samples;

namespace Gloam.Game.Tests.Samples;

public class StressTestTests
{
    /// <summary>
    /// The order counts: the replay test indexes this array with the drawn number 0 to 5. The
    /// fourth entry is a yellow with green at 0.92156863, not the pure (1, 1, 0) that the first
    /// test rules out.
    /// </summary>
    private static readonly Rgba[] SixColours =
    [
        new(1f, 0f, 0f, 1f), new(0f, 1f, 0f, 1f), new(0f, 0f, 1f, 1f),
        new(1f, 0.92156863f, 0.015686275f, 1f), new(0f, 1f, 1f, 1f), new(1f, 0f, 1f, 1f),
    ];

    [Fact]
    public void Stress_lights_stand_only_on_whole_positions_in_range_with_the_six_colours()
    {
        using var scene = new SampleScene(seed: 3);
        var stress = new SceneObject("stress").AddComponent<StressTest_Qel>();

        var xs = new HashSet<float>();
        var ys = new HashSet<float>();
        var colours = new HashSet<Rgba>();
        for (int frame = 0; frame < 300; frame++)
        {
            scene.Frame();
            Assert.Equal(5, stress.lightObjs.Length);
            foreach (var light in stress.lightObjs)
            {
                Vec3 p = light.Transform.Position;
                Assert.True(p.X == MathF.Round(p.X) && p.Y == MathF.Round(p.Y) && p.Z == 0f, $"light at {p}");
                // A whole-number draw leaves out its upper end: Range(-5, 5) gives -5 to 4, ten
                // values, and Range(-4, 4) gives -4 to 3, eight. The counts after the loop rest on
                // this.
                Assert.InRange(p.X, -5f, 4f);
                Assert.InRange(p.Y, -4f, 3f);
                Assert.InRange(light.LightRadius, 1f, 2f);
                Assert.Equal((360f, LightDetailSetting.Rays_500, false, LightTypeSetting.Radial),
                    (light.LightConeAngle, light.LightDetail, light.EnableEvents, light.LightType));
                Assert.Contains(light.LightColor, SixColours);
                xs.Add(p.X);
                ys.Add(p.Y);
                colours.Add(light.LightColor);
            }
        }

        // 1500 draws reach every allowed value.
        Assert.Equal(10, xs.Count);
        Assert.Equal(8, ys.Count);
        Assert.Equal(6, colours.Count);
        Assert.DoesNotContain(new Rgba(1f, 1f, 0f, 1f), colours);
    }

    [Fact]
    public void Stress_light_draws_x_y_colour_then_radius()
    {
        using var scene = new SampleScene(seed: 11);
        var stress = new SceneObject("stress").AddComponent<StressTest_Qel>();
        stress.lightsPerIteration = 2;
        // A second generator with the scene's seed repeats its sequence, as long as nothing else
        // in the scene draws before the lights do.
        var replay = new EngineRandom(11);

        scene.Frame();

        foreach (var light in stress.lightObjs)
        {
            // Arguments are evaluated left to right, so x is drawn before y. The second light's
            // draws start where the first one's ended, so one extra or swapped draw in the
            // component shifts the values after it.
            var expected = new Vec3(replay.Range(-5, 5), replay.Range(-4, 4), 0f);
            Rgba colour = SixColours[replay.Range(0, 6)];
            float radius = replay.Range(1f, 2f);
            Assert.Equal(expected, light.Transform.Position);
            Assert.Equal(colour, light.LightColor);
            Assert.Equal(radius, light.LightRadius, 1e-6f);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    public void Stress_test_keeps_exactly_one_batch_alive_between_frames(int perIteration)
    {
        using var scene = new SampleScene();
        var stress = new SceneObject("stress").AddComponent<StressTest_Qel>();
        stress.lightsPerIteration = perIteration;

        var seen = new HashSet<Light2D>();
        for (int frame = 0; frame < 4; frame++)
        {
            scene.Frame();
            var alive = scene.Runtime.FindObjectsOfType<Light2D>();
            // The count must stay at the batch size and not add up: 12 after each frame, not 12,
            // 24, 36. With 0 the frame must leave no light and log no error.
            Assert.Equal(perIteration, alive.Count);
            // Each frame's batch is new: no light lives into a second frame.
            foreach (var light in alive) Assert.True(seen.Add(light), "a light survived its frame");
        }
        Assert.Empty(scene.Host.Errors);
    }
}
