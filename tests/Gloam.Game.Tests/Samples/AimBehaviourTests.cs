/*
 * Checks two behaviours that steer a light by an aim point, tPos: LookAt_Qel eases it towards a
 * target's position, and RandomAimRotate_Qel moves it at a steady speed towards a goal height
 * redrawn each second. Each test creates a SampleScene with a fixed frame length, attaches the
 * behaviour to a light, steps frames and compares tPos or the light's axes with values worked out
 * by hand. The frame length sets the expected numbers, so changing one means recalculating the
 * other.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;
using Gloam.Game.Samples;

namespace Gloam.Game.Tests.Samples;

public class AimBehaviourTests
{
    private static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-3f)
        => Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    private static (Light2D Light, LookAt_Qel Look, SceneObject Target) LookingLight(Vec3 targetAt)
    {
        var target = new SceneObject("target");
        target.Transform.Position = targetAt;
        var light = Light2D.Create(Vec3.Zero, Rgba.White, 3f);
        var look = light.SceneObject.AddComponent<LookAt_Qel>();
        // The target is set after AddComponent but before any frame, which is early enough: the
        // missing-field error appears in the test that steps a frame without it.
        look.target = target.Transform;
        return (light, look, target);
    }

    /// <summary>
    /// The step is 5 times the frame length, as a share of the remaining distance. At 0.1 s that is
    /// half: 8 leaves 4, then 2, then 1, giving x of 4, 6 and 7. At 0.02 s it is a tenth, so 0.8.
    /// </summary>
    public static TheoryData<float, int, float> Glides => new()
    {
        // frame length, frames, x of the aim point chasing a target at x 8 from the origin
        { 0.1f, 1, 4f },  // half the way per frame
        { 0.1f, 2, 6f },
        { 0.1f, 3, 7f },
        { 0.2f, 1, 8f },  // a factor of 1 jumps straight there
        { 0.5f, 1, 8f },  // above 1 is clamped
        { 0.02f, 1, 0.8f },
    };

    [Theory, MemberData(nameof(Glides))]
    public void LookAt_glides_the_aim_point_from_the_origin_towards_the_target(float frame, int frames, float expectedX)
    {
        using var scene = new SampleScene(deltaTime: frame);
        var (_, look, _) = LookingLight(new Vec3(8f, 0f, 0f));

        scene.Frames(frames);

        AssertNear(new Vec3(expectedX, 0f, 0f), look.tPos);
    }

    [Fact]
    public void LookAt_turns_the_light_to_face_the_aim_point()
    {
        // At 0.2 s the glide factor is 1, so one frame puts the aim point on the target. From (0,
        // 2, 0) to (0, 6, 0) the direction is straight up, hence Right of +y.
        using var scene = new SampleScene(deltaTime: 0.2f);
        var (light, _, _) = LookingLight(new Vec3(0f, 6f, 0f));
        light.Transform.Position = new Vec3(0f, 2f, 0f);

        scene.Frame();

        // A radial light faces its target with its local +x, keeping +z on world +z.
        AssertNear(new Vec3(0f, 1f, 0f), light.Transform.Right);
        AssertNear(new Vec3(0f, 0f, 1f), light.Transform.Forward);
    }

    [Fact]
    public void LookAt_keeps_its_aim_when_the_target_is_destroyed()
    {
        using var scene = new SampleScene(deltaTime: 0.1f);
        var (_, look, target) = LookingLight(new Vec3(8f, 0f, 0f));
        scene.Frame();
        EngineObject.Destroy(target);
        scene.Frame(); // destruction at the end of this frame

        scene.Frames(3);

        // Two frames ran with the target alive, taking x to 4 and then 6. Had the chase gone on,
        // three more frames would have brought it to 7.75.
        AssertNear(new Vec3(6f, 0f, 0f), look.tPos);
        Assert.Empty(scene.Host.Errors);
    }

    [Fact]
    public void LookAt_without_a_target_reports_the_missing_field()
    {
        using var scene = new SampleScene();
        var light = Light2D.Create(Vec3.Zero, Rgba.White, 3f);
        light.SceneObject.AddComponent<LookAt_Qel>();

        scene.Frame();

        Assert.Contains(scene.Host.Errors, e => e.Text.Contains("'target' is not set"));
    }

    [Fact]
    public void RandomAimRotate_reaches_a_goal_16_units_away_in_064_seconds_without_overshooting()
    {
        using var scene = new SampleScene(deltaTime: 0.04f);
        var light = Light2D.Create(Vec3.Zero, Rgba.White, 3f);
        var aim = light.SceneObject.AddComponent<RandomAimRotate_Qel>();
        scene.Frame(); // start, first goal drawn at time 0
        // Set only after the first frame, because the goal drawn there would overwrite position.
        // The trip from -8 to 8 is 16 units, at 1 unit per 0.04 s frame.
        aim.tPos = new Vec3(0f, -8f, 0f);
        aim.position = 8;

        var heights = new List<float>();
        for (int i = 0; i < 20; i++) // up to time 0.8, before the next goal at 1 s
        {
            scene.Frame();
            heights.Add(aim.tPos.Y);
        }

        // Index 14 is the fifteenth frame: -8 + 15 = 7. The next one lands on 8, and the remaining
        // frames must stay there.
        Assert.Equal(7f, heights[14], 1e-3f); // 0.6 s: one unit short
        Assert.Equal(8f, heights[15], 1e-3f); // 0.64 s: there
        Assert.All(heights, h => Assert.True(h <= 8f + 1e-4f, $"overshot to {h}"));
        Assert.Equal(8f, heights[^1], 1e-4f);
        AssertNear(new Vec3(0f, 1f, 0f), light.Transform.Right);
    }

    [Fact]
    public void RandomAimRotate_draws_a_new_even_goal_from_minus_8_to_8_every_second()
    {
        // Four frames of 0.25 s make exactly one second, and 0.25 has no rounding error in binary,
        // so the draws stay on the first frame of each group through all 1,600 frames.
        using var scene = new SampleScene(deltaTime: 0.25f, seed: 7);
        var light = Light2D.Create(Vec3.Zero, Rgba.White, 3f);
        var aim = light.SceneObject.AddComponent<RandomAimRotate_Qel>();

        var goals = new HashSet<int>();
        int previous = int.MinValue;
        for (int second = 0; second < 400; second++)
        {
            for (int f = 0; f < 4; f++)
            {
                scene.Frame();
                if (f > 0) Assert.Equal(previous, aim.position); // only the first frame of each second draws
                previous = aim.position;
            }
            goals.Add(aim.position);
        }

        // Set equality works both ways: an odd or out-of-range goal fails, and so does one of the
        // nine values that never came up in 400 draws.
        Assert.Equal(new HashSet<int> { -8, -6, -4, -2, 0, 2, 4, 6, 8 }, goals);
        Assert.True(aim.IsInvoking(nameof(RandomAimRotate_Qel.ChangePosition)));
    }
}
