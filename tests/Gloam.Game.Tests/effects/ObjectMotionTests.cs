/*
 * Exercises the components that move, turn or resize scene objects: a click-to-move marker,
 * turning ground, Vexo_MoveBy and Vexo_Rotate, a fly-out panel and a particle scaler. A typical
 * test opens an EffectsScene, builds its objects, steps frames or clicks, and compares transforms
 * and fields with values worked out by hand. SceneObject takes no scene argument, so the
 * EffectsScene is created first. A failure inside a frame shows up in scene.Errors(), whereas a
 * method the test calls directly throws.
 */
using Gloam.Engine.Animations;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Effects;


namespace Gloam.Game.Tests.effects;

public class ObjectMotionTests
{
    // ---- click to move ------------------------------------------------------------------------

    private static targetmove Marker(EffectsScene scene)
    {
        // A ball of radius 1 at the origin, in front of the camera at z −10.
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider3D>().Radius = 1f;
        var marker = new SceneObject("Marker");
        // Starting away from the ball lets a miss be told from a hit: on a miss the position must
        // still be exactly this one.
        marker.Transform.Position = new Vec3(3f, 3f, 3f);
        return marker.AddComponent<targetmove>();
    }

    public static TheoryData<float, float, Vec3> Clicks => new()
    {
        // click in pixels (bottom-left origin) on a 1280 × 720 screen, where the marker ends
        { 640f, 360f, new Vec3(0f, 0f, -1f) },   // the ball's near surface, not a point at the camera's depth
        { 5f, 5f, new Vec3(3f, 3f, 3f) },        // empty space: it stays where it is
    };

    [Theory, MemberData(nameof(Clicks))]
    public void A_click_moves_the_marker_onto_the_surface_under_the_pointer(float px, float py, Vec3 expected)
    {
        using var scene = new EffectsScene();
        var marker = Marker(scene);

        scene.Click(new Vec2(px, py));

        EffectsScene.AssertNear(expected, marker.Transform.Position);
        // In the empty-space row newPosition must also read (3, 3, 3), so without a hit it equals
        // the marker's own place and not the zero vector.
        EffectsScene.AssertNear(expected, marker.newPosition);
    }

    [Fact]
    public void A_click_off_centre_lands_on_the_ball_where_the_ray_meets_it()
    {
        using var scene = new EffectsScene();
        var marker = Marker(scene);
        Vec3 aim = new Vec3(0.6f, 0.3f, 0f);
        // 0.6² + 0.3² = 0.45, so z = −√0.55 ≈ −0.742 puts the point on the unit sphere, on the
        // side facing the camera at z −10.
        aim += new Vec3(0f, 0f, -MathF.Sqrt(1f - aim.SqrMagnitude)); // a point on the near half of the ball
        Vec3 screen = scene.Camera.WorldToScreenPoint(aim);

        scene.Click(new Vec2(screen.X, screen.Y));

        EffectsScene.AssertNear(aim, marker.Transform.Position, 1e-2f);
    }

    [Fact]
    public void Without_a_main_camera_the_click_fails_with_a_log_line_and_the_next_one_works()
    {
        using var scene = new EffectsScene();
        var marker = Marker(scene);
        scene.Camera.Enabled = false;
        scene.Click(new Vec2(640f, 360f));
        Assert.Contains("main camera", Assert.Single(scene.Errors()));

        scene.Camera.Enabled = true;
        scene.Click(new Vec2(640f, 360f));
        EffectsScene.AssertNear(new Vec3(0f, 0f, -1f), marker.Transform.Position);
        // The error list keeps the earlier line, so a count of one here means the second click
        // added none.
        Assert.Single(scene.Errors());
    }

    // ---- turning ground ---------------------------------------------------------------------

    public static TheoryData<Vec3> Orientations => new()
    {
        Vec3.Zero,
        new Vec3(90f, 0f, 0f),
        new Vec3(30f, 60f, 135f),
    };

    [Theory, MemberData(nameof(Orientations))]
    public void Ground_turns_5_degrees_per_second_about_world_up_whatever_its_orientation(Vec3 euler)
    {
        using var scene = new EffectsScene(deltaTime: 0.5f);
        var ground = new SceneObject("Ground");
        ground.Transform.EulerAngles = euler;
        Quat start = ground.Transform.Rotation;
        ground.AddComponent<GroundRotate>();

        // 4 frames of 0.5 s are 2 s, so 5° per second gives the 10° expected below.
        scene.Frames(4);

        // The turn stands on the left of start, so it is about world up; on the right it would be
        // about the object's own y, which differs for the tilted rows.
        Quat expected = Quat.AngleAxis(10f, Vec3.Up) * start;
        Assert.True(Quat.Angle(expected, ground.Transform.Rotation) < 0.01f, $"{ground.Transform.EulerAngles}");
    }

    // ---- transform effects ------------------------------------------------------------------

    [Fact]
    public void MoveBy_moves_along_the_objects_own_axes_per_second()
    {
        using var scene = new EffectsScene(deltaTime: 0.25f);
        var prop = new SceneObject("Prop");
        prop.Transform.Position = new Vec3(1f, 0f, 0f);
        prop.Transform.EulerAngles = new Vec3(0f, 90f, 0f); // own +x is world −z
        prop.AddComponent<Vexo_MoveBy>().moveby = new Vec3(2f, 0f, 1f);

        scene.Frames(4);

        // 4 × 0.25 s is 1 s, so the move equals moveby. Own +x maps to world −z and own +z to
        // world +x, which turns (2, 0, 1) into (1, 0, −2).
        EffectsScene.AssertNear(new Vec3(1f, 0f, 0f) + new Vec3(1f, 0f, -2f), prop.Transform.Position);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes_per_second()
    {
        using var scene = new EffectsScene(deltaTime: 0.25f);
        var prop = new SceneObject("Prop");
        prop.Transform.EulerAngles = new Vec3(0f, 0f, 90f); // own +x is world +y
        Quat start = prop.Transform.Rotation;
        prop.AddComponent<Vexo_Rotate>().rotation = new Vec3(45f, 0f, 0f);

        scene.Frames(4);

        // Here the turn is on the right of start, which makes it about the object's own x and not
        // the world's.
        Quat expected = start * Quat.AngleAxis(45f, Vec3.Right);
        Assert.True(Quat.Angle(expected, prop.Transform.Rotation) < 0.01f, $"{prop.Transform.EulerAngles}");
    }

    [Fact]
    public void The_effects_cache_their_own_transform_and_renderer_when_created()
    {
        using var scene = new EffectsScene();
        var bare = new SceneObject("Bare").AddComponent<Vexo_Rotate>();
        var drawn = new SceneObject("Drawn");
        // The renderer goes on before the mover: the cached fields are checked without running a
        // frame, so it has to be there when Vexo_MoveBy is created.
        var renderer = drawn.AddComponent<MeshRenderer>();
        var mover = drawn.AddComponent<Vexo_MoveBy>();

        Assert.Same(bare.Transform, bare.singleTransform);
        Assert.Null(bare.singleRenderer);
        Assert.Same(drawn.Transform, mover.singleTransform);
        Assert.Same(renderer, mover.singleRenderer);
        Assert.Equal(Vec3.Zero, mover.moveby);
        Assert.Equal(Vec3.Zero, bare.rotation);
    }

    // ---- fly-out panel ------------------------------------------------------------------------

    private static AnimationClip FlyOutClip()
    {
        var clip = new AnimationClip("flyout") { WrapMode = WrapMode.Once };
        clip.SetCurve("", AnimationChannel.LocalPosition,
            new AnimationKey(0f, new Vec3(0f, 0f, 0f), KeyInterpolation.Linear), new AnimationKey(1f, new Vec3(-8f, 0f, 0f), KeyInterpolation.Linear));
        clip.AddEvent(1f, "FlyOutEnded");
        return clip;
    }

    /// <summary>
    /// Next is null when nextHasAnimation is false, despite its non-nullable type, so a caller
    /// passing false must not use it.
    /// </summary>
    private static (SceneObject Panel, Animation Next) FlyOut(EffectsScene scene, bool nextHasAnimation)
    {
        var next = new SceneObject("Title");
        Animation? nextAnimation = null;
        if (nextHasAnimation)
        {
            nextAnimation = next.AddComponent<Animation>();
            // With automatic play off, a playing flyin clip has to come from the fly-out event.
            nextAnimation.PlayAutomatically = false;
            nextAnimation.Clip = new AnimationClip("flyin") { Length = 1f };
        }
        var panel = new SceneObject("Panel");
        // Lifecycle calls wait until this block ends, so the clip and animatedObject are already
        // assigned when the components start.
        using (scene.Runtime.DeferLifecycle())
        {
            panel.AddComponent<Animation>().Clip = FlyOutClip();
            panel.AddComponent<VexoFlyOutGUI>().animatedObject = next;
        }
        return (panel, nextAnimation!);
    }

    [Fact]
    public void The_fly_out_event_plays_the_next_objects_default_clip_and_removes_the_panel_two_seconds_later()
    {
        using var scene = new EffectsScene(deltaTime: 0.1f);
        var (panel, next) = FlyOut(scene, nextHasAnimation: true);

        scene.Frames(11); // past the clip's end at 1 s
        Assert.True(next.IsPlaying("flyin"));
        Assert.True(panel.Exists());

        scene.Frames(18); // 1.8 s after the event
        Assert.True(panel.Exists());
        // 32 frames in all make 3.2 s, past the removal due at about 3 s, two seconds after the
        // event.
        scene.Frames(3);
        Assert.False(panel.Exists());
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void A_fly_out_without_an_animation_to_play_logs_the_event_and_keeps_the_panel()
    {
        using var scene = new EffectsScene(deltaTime: 0.1f);
        var (panel, _) = FlyOut(scene, nextHasAnimation: false);

        // 4 s is well past the 3 s at which a panel would be removed, so its survival shows that
        // the failed play also kept the removal from being scheduled.
        scene.Frames(40);

        var error = Assert.Single(scene.Errors());
        Assert.Contains("FlyOutEnded", error);
        Assert.Contains("animatedObject", error);
        Assert.True(panel.Exists());
    }

    // ---- particle scaler ----------------------------------------------------------------------

    private static ParticleSystem Particles(string name)
    {
        var system = new SceneObject(name).AddComponent<ParticleSystem>();
        system.StartSize = new FloatRange(1f, 2f);
        system.StartSpeed = 3f;
        system.StartRotation = 10f;
        system.Transform.LocalScale = new Vec3(1f, 2f, 1f);
        return system;
    }

    /// <summary>
    /// Scaling compounds on the current values and not on the first ones: 2 applied twice gives 4,
    /// 0.5 twice gives 0.25, and 1 changes nothing.
    /// </summary>
    public static TheoryData<float, int> Scales => new()
    {
        // scale, calls
        { 2f, 1 },
        { 2f, 2 },
        { 0.5f, 2 },
        { 1f, 3 },
    };

    [Theory, MemberData(nameof(Scales))]
    public void UpdateScale_multiplies_every_system_again_on_each_call(float scale, int calls)
    {
        using var scene = new EffectsScene();
        var a = Particles("A");
        var b = Particles("B");
        var scaler = new SceneObject("Scaler").AddComponent<ParticleScaler>();
        scaler.particles.AddRange([a, b]);
        scaler.scale = scale;

        for (int i = 0; i < calls; i++) scaler.UpdateScale();

        // For scale 2 and 2 calls f is 4: size 4 to 8, speed 12, rotation 40, local scale (4, 8,
        // 4). The factors are powers of two, so the products are exact and need no tolerance.
        float f = MathF.Pow(scale, calls);
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(new FloatRange(1f * f, 2f * f), p.StartSize);
            Assert.Equal(FloatRange.Constant(3f * f), p.StartSpeed);
            Assert.Equal(FloatRange.Constant(10f * f), p.StartRotation);
            EffectsScene.AssertNear(new Vec3(f, 2f * f, f), p.Transform.LocalScale);
        }
    }

    [Fact]
    public void UpdateScale_stops_at_an_absent_entry_having_scaled_those_before_it()
    {
        using var scene = new EffectsScene();
        var a = Particles("A");
        var gone = Particles("Gone");
        var c = Particles("C");
        // The list below still takes the reference to the destroyed system, so entry 1 is in the
        // list but counts as absent.
        EngineObject.DestroyImmediate(gone.SceneObject);
        var scaler = new SceneObject("Scaler").AddComponent<ParticleScaler>();
        scaler.particles.AddRange([a, gone, c]);
        scaler.scale = 2f;

        var ex = Assert.Throws<InvalidOperationException>(scaler.UpdateScale);

        Assert.Contains("entry 1", ex.Message);
        // Nothing is rolled back: a has gone from 3 to 6 while c, after the gap, keeps 3.
        Assert.Equal(FloatRange.Constant(6f), a.StartSpeed);
        Assert.Equal(FloatRange.Constant(3f), c.StartSpeed);
    }

    [Fact]
    public void Scaler_defaults_to_no_systems_and_a_scale_of_1()
    {
        var s = new ParticleScaler();
        Assert.Empty(s.particles);
        Assert.Equal(1f, s.scale);
    }
}
