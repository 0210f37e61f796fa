/*
 * Checks the sample motion components by running whole frames of a chosen length and comparing the
 * transform with values worked out by hand. Each test creates its objects after the scene, sets
 * the component's fields, and only then runs frames. Frame lengths are picked to give simple
 * angles or times. Orbiting and the sine motions follow frame time, while the plain rotation
 * advances in fixed steps of 0.02 s, so its result depends on elapsed time and not on the number
 * of frames.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Samples;

namespace Gloam.Game.Tests.Samples;

public class MotionBehaviourTests
{
    private const float Tolerance = 1e-3f;

    private static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = Tolerance)
        => Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Orbit_circles_a_fixed_point_and_turns_with_it()
    {
        using var scene = new SampleScene(deltaTime: 1f);
        var o = new SceneObject("orbiter");
        o.Transform.Position = new Vec3(5f, 0f, 2f);
        var orbit = o.AddComponent<Orbit_Qel>();
        orbit.pointToOrbit = new Vec3(0f, 0f, 7f);
        // With one-second frames, 90° per second is a quarter turn per frame, taking (5, 0) to (0,
        // 5).
        orbit.orbitSpeed = 90f;

        scene.Frame();

        // Rotation about a world z line keeps the object's own z.
        AssertNear(new Vec3(0f, 5f, 2f), o.Transform.Position);
        Assert.Equal(90f, o.Transform.EulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Orbit_falls_back_to_the_point_without_a_jump_when_its_object_is_destroyed()
    {
        using var scene = new SampleScene(deltaTime: 1f);
        var centre = new SceneObject("centre");
        centre.Transform.Position = new Vec3(10f, 0f, 0f);
        var o = new SceneObject("orbiter");
        o.Transform.Position = new Vec3(12f, 0f, 0f);
        var orbit = o.AddComponent<Orbit_Qel>();
        orbit.objectToOrbit = centre.Transform;
        orbit.orbitSpeed = 90f;

        scene.Frame();
        AssertNear(new Vec3(10f, 2f, 0f), o.Transform.Position);

        // The centre still exists during the next frame, so that frame makes one more quarter turn
        // about (10, 0), from (10, 2) to (8, 0).
        EngineObject.Destroy(centre);
        scene.Frame(); // the destruction takes effect at the end of this frame
        AssertNear(new Vec3(8f, 0f, 0f), o.Transform.Position);

        scene.Frame();
        // Now about the origin, starting from where it stood.
        AssertNear(new Vec3(0f, 8f, 0f), o.Transform.Position);
    }

    /// <summary>
    /// Each fixed step turns 2°. Ten frames of 0.02 s give 10 steps, three of 0.1 s give 15, and
    /// four of 0.01 s give only 2, since a frame shorter than a step does not always run one.
    /// </summary>
    public static TheoryData<float, int, float> RotateSteps => new()
    {
        // frame length, frames, expected z degrees (100 °/s × 0.02 s per fixed step)
        { 0.02f, 10, 20f },
        { 0.1f, 3, 30f },
        { 0.01f, 4, 4f },
    };

    [Theory, MemberData(nameof(RotateSteps))]
    public void Rotate_turns_once_per_fixed_step(float frame, int frames, float expectedZ)
    {
        using var scene = new SampleScene(deltaTime: frame);
        var o = new SceneObject("spinner");
        // The fields are left alone, so the defaults of 100° per second about z are tested too.
        o.AddComponent<Rotate_Qel>();

        scene.Frames(frames);

        Assert.Equal(expectedZ, o.Transform.EulerAngles.Z, 0.05f);
    }

    [Fact]
    public void Rotate_turns_about_its_own_axes()
    {
        using var scene = new SampleScene(deltaTime: 0.02f);
        var o = new SceneObject("spinner");
        o.Transform.Rotation = Quat.Euler(0f, 0f, 90f);
        var rotate = o.AddComponent<Rotate_Qel>();
        rotate.Axis = new Vec3(1f, 0f, 0f);
        rotate.speed = 4500f; // 90° in one fixed step

        scene.Frame();

        // Own x is world y after the first turn; turning about it takes forward (+z) onto world +x.
        AssertNear(new Vec3(0f, 1f, 0f), o.Transform.Right);
        AssertNear(new Vec3(1f, 0f, 0f), o.Transform.Forward);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(10)]
    public void SinMove_swings_about_its_start_along_z_with_the_defaults(int frames)
    {
        float time = frames * 0.1f; // game time during a frame counts that frame's delta
        using var scene = new SampleScene(deltaTime: 0.1f);
        var o = new SceneObject("swinger");
        o.Transform.Position = new Vec3(1f, 2f, 3f);
        o.AddComponent<SinMove_Qel>();

        scene.Frames(frames);

        // The defaults are an amplitude of 5 and 5 radians per second. After one frame, at 0.1 s,
        // z is 3 + 5 × sin(0.5), about 5.397.
        AssertNear(new Vec3(1f, 2f, 3f + 5f * MathF.Sin(5f * time)), o.Transform.Position);
    }

    [Fact]
    public void SinMove_stays_within_its_amplitude_and_repeats_with_its_period()
    {
        // sin(5t) repeats after 2π / 5, about 1.257 s, and the frame length divides that into 100
        // equal frames.
        float period = 2f * MathF.PI / 5f;
        using var scene = new SampleScene(deltaTime: period / 100f);
        var o = new SceneObject("swinger");
        o.Transform.Position = new Vec3(0f, 0f, 1f);
        o.AddComponent<SinMove_Qel>();

        float min = float.MaxValue, max = float.MinValue;
        var first = new float[100];
        for (int i = 0; i < 200; i++)
        {
            scene.Frame();
            float z = o.Transform.Position.Z;
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
            // The first hundred samples are stored; each later one is compared with the sample
            // exactly one period before it.
            if (i < 100) first[i] = z;
            else Assert.Equal(first[i - 100], z, 0.01f);
        }
        // The swing is centred on the starting z of 1, so it reaches 1 - 5 = -4 and 1 + 5 = 6.
        Assert.Equal(-4f, min, 0.01f);
        Assert.Equal(6f, max, 0.01f);
    }

    [Fact]
    public void SinRotate_replaces_any_other_turning_every_frame()
    {
        using var scene = new SampleScene(deltaTime: 0.1f);
        var o = new SceneObject("swinger");
        // This competing rotation is there to be overwritten; if the two added up, the final angle
        // would differ from the sine alone.
        o.AddComponent<Rotate_Qel>().speed = 300f;
        var swing = o.AddComponent<SinRotate_Qel>();
        swing.magnitude = 30f;

        scene.Frames(3); // time 0.3 in the third frame

        Quat expected = Quat.Euler(0f, 0f, 30f * MathF.Sin(0.3f * 5f));
        // Measures the angle between the rotations instead of comparing components, because a
        // quaternion and its negative stand for the same rotation. The expected turn is 30 ×
        // sin(1.5), about 29.9°.
        Assert.True(Quat.Angle(expected, o.Transform.Rotation) < 0.01f, $"rotation {o.Transform.EulerAngles}");
    }
}
