/*
 * Checks that the light scaling sample fills its field with the requested objects, and that only
 * moving colliders cause light rebuilds. Settings are assigned before the first frame, which is
 * when the sample creates its lights and colliders from them. Results are then counted across the
 * whole runtime.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;
using Gloam.Game.Samples;

namespace Gloam.Game.Tests.Samples;

public class LightScaleTestTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 3)]
    [InlineData(100, 20)]
    public void Field_holds_the_asked_lights_inside_it_and_the_asked_colliders(int lights, int colliders)
    {
        using var scene = new SampleScene();
        var test = new SceneObject("Scale").AddComponent<LightScaleTest>();
        test.lightCount = lights;
        test.movingColliders = colliders;
        // Set to zero so that the runtime-wide collider count equals the number of moving ones.
        test.stillColliders = 0;
        test.fieldSize = new Vec2(20f, 10f);

        scene.Frame();

        Assert.Equal(lights, scene.Runtime.FindObjectsOfType<Light2D>().Count);
        Assert.Equal(colliders, scene.Runtime.FindObjectsOfType<Collider2D>().Count);
        foreach (var l in test.Lights)
        {
            // The field is centred on the origin, so a 20 by 10 field spans ±10 and ±5.
            Assert.InRange(l.Position.X, -10f, 10f);
            Assert.InRange(l.Position.Y, -5f, 5f);
        }
    }

    [Fact]
    public void Moving_colliders_make_nearby_lights_rebuild_every_frame_and_still_ones_do_not()
    {
        using var scene = new SampleScene();
        var test = new SceneObject("Scale").AddComponent<LightScaleTest>();
        test.lightCount = 1;
        test.movingColliders = 0;
        test.stillColliders = 1;
        test.fieldSize = new Vec2(1f, 1f);
        scene.Frames(3);
        // Copied before the second component is added, because the counter is static and later
        // frames change it.
        int still = Light2D.TotalLightsUpdated;

        var moving = new SceneObject("Scale 2").AddComponent<LightScaleTest>();
        // Adds no light of its own, so the single update counted at the end belongs to the first
        // component's light.
        moving.lightCount = 0;
        moving.movingColliders = 1;
        moving.stillColliders = 0;
        moving.fieldSize = new Vec2(1f, 1f);
        scene.Frames(3);

        Assert.Equal(0, still);
        Assert.Equal(1, Light2D.TotalLightsUpdated);
    }
}
