/*
 * Checks PlanetMouseOrbit, which sits on the camera's object and places it around a target from
 * yaw x, pitch y and distance. The Orbit helper builds the pair, and the tests feed pointer and
 * wheel input through frames, then compare the fields and the camera's pose with hand-worked
 * values. ClampAngle is static and is tested on its own, without a scene.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Effects;


namespace Gloam.Game.Tests.effects;

public class OrbitCameraTests
{
    /// <summary>
    /// A value past ±360 is moved by 360 once before clamping. The −360 row would give 0 if it were
    /// wrapped, and the last row's wide bounds let the wrapped −10 through unclamped.
    /// </summary>
    public static TheoryData<float, float, float, float> Angles => new()
    {
        // angle, min, max, clamped
        { -400f, -20f, 80f, -20f },  // −400 becomes −40, then clamped
        { 370f, -20f, 80f, 10f },
        { 720f, -20f, 80f, 80f },    // one turn only: 360, then clamped
        { 45f, -20f, 80f, 45f },
        { -360f, -20f, 80f, -20f },  // exactly −360 is not brought back
        { -370f, -360f, 360f, -10f },
    };

    [Theory, MemberData(nameof(Angles))]
    public void ClampAngle_brings_back_one_turn_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, PlanetMouseOrbit.ClampAngle(angle, min, max), 4);

    private static (PlanetMouseOrbit Orbit, Transform Target) Orbit(EffectsScene scene, Vec3 cameraEuler)
    {
        var target = new SceneObject("Planet");
        target.Transform.Position = new Vec3(1f, 2f, 3f);
        // The camera is turned before the component is added, because the orbit takes its starting
        // yaw and pitch from that heading.
        scene.Camera.Transform.EulerAngles = cameraEuler;
        var orbit = scene.Camera.SceneObject.AddComponent<PlanetMouseOrbit>();
        orbit.target = target.Transform;
        return (orbit, target.Transform);
    }

    [Fact]
    public void With_the_mouse_still_the_camera_stays_at_distance_behind_the_target_along_its_heading()
    {
        using var scene = new EffectsScene();
        var (orbit, target) = Orbit(scene, new Vec3(30f, 45f, 0f));

        scene.Frames(3);

        Quat heading = Quat.Euler(30f, 45f, 0f);
        EffectsScene.AssertNear(target.Position + heading * new Vec3(0f, 0f, -10f), scene.Camera.Transform.Position);
        Assert.True(Quat.Angle(heading, scene.Camera.Transform.Rotation) < 0.01f);
        Assert.Equal(10f, orbit.distance);
    }

    /// <summary>
    /// The test runs frames of 0.05 s, so the 0.02 in these sums is a constant and not the frame
    /// time. In the 500 px rows one frame asks for 120°, far past either bound.
    /// </summary>
    public static TheoryData<float, float, float, float> MouseMoves => new()
    {
        // pointer movement x, y in pixels per frame (5 frames), expected yaw, pitch; the camera starts at pitch 30, yaw 0
        { 10f, 0f, 25f, 30f },        // 10 px × 0.1 × 250 × 0.02 = 5° a frame
        { 0f, 4f, 0f, 25.2f },        // pointer up pitches down: 4 × 0.1 × 120 × 0.02 = 0.96° a frame
        { 0f, 500f, 0f, -20f },       // held at the lower bound
        { 0f, -500f, 0f, 80f },       // held at the upper bound
    };

    [Theory, MemberData(nameof(MouseMoves))]
    public void The_pointer_turns_yaw_and_pitch_by_a_fixed_factor_and_the_pitch_stays_within_its_bounds(float dx, float dy, float yaw, float pitch)
    {
        using var scene = new EffectsScene(deltaTime: 0.05f);
        var (orbit, _) = Orbit(scene, new Vec3(30f, 0f, 0f));
        var pointer = new Vec2(600f, 300f);
        // This frame only establishes the pointer position: the yaw expected later leaves no room
        // for a turn from the jump to (600, 300).
        scene.Frame(i => i.SetMousePosition(pointer));

        float lowest = float.MaxValue, highest = float.MinValue;
        for (int f = 0; f < 5; f++)
        {
            pointer += new Vec2(dx, dy);
            scene.Frame(i => i.SetMousePosition(pointer));
            // The pitch is sampled after each frame, so an overshoot corrected by a later frame
            // would still be caught.
            lowest = MathF.Min(lowest, orbit.y);
            highest = MathF.Max(highest, orbit.y);
        }

        Assert.Equal(yaw, orbit.x, 3);
        Assert.Equal(pitch, orbit.y, 3);
        Assert.InRange(lowest, -20f, 80f);
        Assert.InRange(highest, -20f, 80f);
    }

    /// <summary>
    /// The first row takes 1 × 0.1 × 0.1 × 25 = 0.25 of 10 and leaves 7.5. Because of the absolute
    /// value, a positive notch lowers the signed distance even when it is already negative.
    /// </summary>
    public static TheoryData<float, float, float, float> Zooms => new()
    {
        // distance, wheel notches this frame, frame seconds, distance after the frame: d − notches × 0.1 × dt × 25 × |d|
        { 10f, 1f, 0.1f, 7.5f },
        { 10f, -1f, 0.1f, 12.5f },
        { 0f, 3f, 0.1f, 0f },          // a distance of 0 stays 0
        { 10f, 4f, 0.1f, 0f },         // a fraction of exactly 1 reaches 0
        { 10f, 8f, 0.1f, -10f },       // beyond 1 it passes through the target: no bound of its own
        { -10f, -1f, 0.1f, -7.5f },    // the absolute value keeps a negative distance shrinking towards 0
    };

    [Theory, MemberData(nameof(Zooms))]
    public void The_wheel_zooms_by_a_fraction_of_the_distance_without_bounds(float distance, float notches, float dt, float expected)
    {
        using var scene = new EffectsScene(deltaTime: dt);
        var (orbit, target) = Orbit(scene, new Vec3(0f, 0f, 0f));
        orbit.distance = distance;

        scene.Frame(i => i.AddScroll(notches));

        Assert.Equal(expected, orbit.distance, 4);
        // A negative distance puts the camera on the other side of the target: the 8-notch row
        // ends at +10 on z from it.
        EffectsScene.AssertNear(target.Position + new Vec3(0f, 0f, -expected), scene.Camera.Transform.Position);
    }

    [Fact]
    public void Without_a_target_the_orbit_does_nothing_and_picks_up_once_one_is_set()
    {
        using var scene = new EffectsScene();
        var (orbit, target) = Orbit(scene, new Vec3(10f, 0f, 0f));
        orbit.target = null;
        scene.Camera.Transform.Position = new Vec3(5f, 5f, 5f);
        var pointer = new Vec2(100f, 100f);
        scene.Frame(i => i.SetMousePosition(pointer));
        // With a target, 50 px would turn the yaw by 50 × 0.1 × 250 × 0.02 = 25°; here it must
        // stay 0.
        scene.Frame(i => i.SetMousePosition(pointer + new Vec2(50f, 0f)));

        EffectsScene.AssertNear(new Vec3(5f, 5f, 5f), scene.Camera.Transform.Position);
        Assert.Equal(0f, orbit.x);

        orbit.target = target;
        scene.Frame();
        // The expected pose has yaw 0, so the movement made without a target was dropped and not
        // saved up.
        EffectsScene.AssertNear(target.Position + Quat.Euler(10f, 0f, 0f) * new Vec3(0f, 0f, -10f), scene.Camera.Transform.Position);
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void A_destroyed_target_counts_as_absent()
    {
        using var scene = new EffectsScene();
        var (_, target) = Orbit(scene, Vec3.Zero);
        scene.Frame();
        Vec3 before = scene.Camera.Transform.Position;
        // orbit.target still refers to the destroyed transform, and the wheel input that follows
        // must neither move the camera nor log an error.
        EngineObject.DestroyImmediate(target.SceneObject);

        scene.Frame(i => i.AddScroll(2f));

        EffectsScene.AssertNear(before, scene.Camera.Transform.Position);
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void Orbit_defaults()
    {
        var o = new PlanetMouseOrbit();
        // The sums in the other tests rest on these defaults, so a changed default shifts their
        // expected values as well.
        Assert.Equal((10f, 80, -20, 250f, 120f, 25), (o.distance, o.yMaxLimit, o.yMinLimit, o.xSpeed, o.ySpeed, o.zoomRate));
        Assert.Null(o.target);
    }
}
