/*
 * Checks small behaviours that move, turn, retexture, speed up or remove the object they sit on.
 * Each test builds an object in a CreatureScene, runs a set number of frames of known length and
 * compares the result with hand-worked numbers. Where a behaviour draws random values, a predictor
 * from the same scene repeats those draws, so the order and ranges used in a test must match the
 * behaviour's. The failure tests look at the scene's error list, since a failing step is recorded
 * there and does not throw into the test.
 */
using Gloam.Engine.Animations;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Creatures;

namespace Gloam.Game.Tests.Creatures;

public class MotionAndLifetimeTests
{
    /// <summary>
    /// Compares by distance and not per component, because positions summed over many frames carry
    /// rounding errors.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-3f)
        => Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The limit applies to each axis by itself: (5, 0, −5) is about 7.07 away in a straight line
    /// and still stays, since neither axis passes 5.
    /// </summary>
    [Theory]
    [InlineData(5.01f, 0f, 0f, true)]
    [InlineData(-5.01f, 0f, 0f, true)]
    [InlineData(0f, 0f, 5.5f, true)]
    [InlineData(5f, 0f, -5f, false)] // exactly at the allowed distance
    [InlineData(0f, 100f, 0f, false)] // height never counts
    [InlineData(3f, -2f, 4f, false)]
    public void KillSometime_removes_an_object_that_strays_too_far_along_world_x_or_z(float dx, float dy, float dz, bool removed)
    {
        using var scene = new CreatureScene();
        var obj = new SceneObject("stray");
        obj.Transform.Position = new Vec3(2f, 1f, -3f);
        obj.AddComponent<Tromi_killSometime>();
        // This frame lets the behaviour note where it started. The start is away from the world
        // origin, so measuring from the origin would give different answers.
        scene.Frame();

        obj.Transform.Position += new Vec3(dx, dy, dz);
        scene.Frame();

        Assert.Equal(!removed, obj.Exists());
    }

    [Theory]
    [InlineData(true, -1f, 0f, 0f)] // own y of an object turned 90° about z is world −x
    [InlineData(false, 0f, 1f, 0f)]
    public void MoveThis_with_the_defaults_moves_up_its_y_axis_at_one_unit_a_second(bool local, float x, float y, float z)
    {
        using var scene = new CreatureScene(deltaTime: 0.1f);
        var obj = new SceneObject("mover");
        obj.Transform.Rotation = Quat.Euler(0f, 0f, 90f);
        obj.AddComponent<Tromi_moveThis>().local = local;

        // Ten frames of 0.1 s make one second, so at the default speed the object moves one unit.
        scene.Frames(10);

        AssertNear(new Vec3(x, y, z), obj.Transform.Position);
    }

    [Fact]
    public void MoveThisRandom_with_the_defaults_drives_forward_at_a_speed_redrawn_every_half_to_one_second()
    {
        // The loop runs a model of the mover beside the real one, predicting each draw just before
        // the frame in which it happens. One draw too many or too few on either side would put all
        // later values out of step.
        using var scene = new CreatureScene(deltaTime: 0.05f, seed: 11);
        var obj = new SceneObject("driver");
        obj.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var mover = obj.AddComponent<Tromi_moveThisRandom>();
        var p = scene.Predictor();

        float travelled = 0f, sinceChange = 0f;
        int changes = 0;
        float speed = 0f, changeTime = 0f;
        for (int i = 0; i < 200; i++)
        {
            bool first = i == 0;
            // The time is tested with the coming frame already added, and the comparison is
            // strict: a drawn time of 0.72 is passed when the sum reaches 0.75.
            if (first || sinceChange + 0.05f > changeTime)
            {
                // The start draws, then every frame that passes the change time: speed first, then the time.
                speed = p.Range(0f, 2f);
                changeTime = p.Range(0.5f, 1f);
                // The first frame's own time counts towards the first interval, because the draw
                // belongs to the start. A later redraw resets the count to zero within its frame.
                sinceChange = first ? 0.05f : 0f;
                if (!first) changes++;
            }
            else sinceChange += 0.05f;
            scene.Frame();
            // A newly drawn speed already applies to the frame that drew it.
            travelled += speed * 0.05f;
            Assert.Equal(speed, mover.speed);
            Assert.InRange(mover.speed, 0f, 2f);
            Assert.InRange(mover.changeTime, 0.5f, 1f);
        }

        // The 200 frames cover 10 seconds, and intervals of half to one second fit into that
        // roughly 10 to 20 times.
        Assert.InRange(changes, 10, 20);
        // Forward is world +x after the 90° yaw.
        AssertNear(new Vec3(travelled, 0f, 0f), obj.Transform.Position, 1e-2f);
    }

    [Fact]
    public void RandomRotateOverTime_swings_first_one_way_and_stays_within_its_bound()
    {
        using var scene = new CreatureScene(deltaTime: 0.1f);
        var obj = new SceneObject("swinger");
        var swing = obj.AddComponent<Tromi_randomRotateOverTime>();
        swing.rotTreshold = 5f;
        swing.rotChngTimeMin = 1f;
        swing.rotChngTimeMax = 10f;
        swing.rot = 3f;

        scene.Frame();
        // The swing begins with right false, which is the rising direction, so the first value is
        // positive.
        Assert.False(swing.right);
        Assert.Equal(3f, swing.lendulet, 1e-5f); // 0.1 × 10 × 3, rising
        float max = 0f;
        for (int i = 0; i < 100; i++)
        {
            scene.Frame();
            Assert.InRange(swing.lendulet, -5f, 5f);
            max = MathF.Max(max, swing.lendulet);
        }
        // Steps of 3 would go from 3 to 6, so reaching exactly 5 shows that the value is held at
        // the bound and does not overshoot.
        Assert.Equal(5f, max);
        Assert.True(Quat.Angle(Quat.Identity, obj.Transform.Rotation) > 1f);
    }

    [Fact]
    public void RandomRotateOverTime_with_a_zero_bound_never_turns()
    {
        using var scene = new CreatureScene(deltaTime: 0.1f);
        var obj = new SceneObject("swinger");
        obj.AddComponent<Tromi_randomRotateOverTime>().rotTreshold = 0f;

        scene.Frames(100);

        // A bound of zero holds the swing at zero, so the rotation stays exactly the identity and
        // no tolerance is needed.
        Assert.Equal(Quat.Identity, obj.Transform.Rotation);
    }

    [Fact]
    public void RotateThis_with_the_defaults_turns_90_degrees_a_second_about_its_own_x_axis()
    {
        using var scene = new CreatureScene(deltaTime: 0.05f);
        var obj = new SceneObject("spinner");
        Quat start = Quat.Euler(0f, 90f, 0f);
        obj.Transform.Rotation = start;
        obj.AddComponent<Tromi_rotateThis>();

        scene.Frames(10);

        // Ten frames of 0.05 s at 90° a second make 45°. The turn is multiplied on the right of
        // the start rotation, which makes it a turn about the object's own x axis; on the left it
        // would be about world x.
        Assert.True(Quat.Angle(start * Quat.Euler(45f, 0f, 0f), obj.Transform.Rotation) < 0.01f);
        // Its own x is world −z: the turn keeps it.
        AssertNear(new Vec3(0f, 0f, -1f), obj.Transform.Right);
    }

    [Fact]
    public void DestroyThisTimed_removes_its_object_after_its_time()
    {
        using var scene = new CreatureScene(deltaTime: 0.5f);
        var obj = new SceneObject("short-lived");
        obj.AddComponent<Tromi_destroyThisTimed>();

        scene.Frames(10); // asked in the first frame, at 0.5 s: due at 5.5 s
        Assert.True(obj.Exists());
        // The eleventh frame brings the clock to 5.5 s, and the object is gone by the end of that
        // same frame.
        scene.Frame();
        Assert.False(obj.Exists());
    }

    /// <summary>
    /// Hands back the shared material as well as the object, so that a test can tell a change to
    /// the renderer's own material from a change to the shared one.
    /// </summary>
    private static (SceneObject Obj, Material Shared) Textured(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>();
        var shared = new Material(Shader.Find("Sprite")!) { MainTexture = new Texture2D(1, 1) };
        obj.AddComponent<MeshRenderer>().SharedMaterial = shared;
        return (obj, shared);
    }

    [Fact]
    public void GetRandomTexture_with_three_textures_picks_each_of_them_and_nothing_past_them()
    {
        // One scene yields one pick, so forty seeds are tried to see all three indexes. The final
        // ordered comparison also proves that index 3 never came up in them.
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var scene = new CreatureScene(seed: seed);
            var (obj, shared) = Textured("skin");
            var pick = obj.AddComponent<Tromi_getRandomTexture>();
            pick.texture = [new Texture2D(2, 2), new Texture2D(2, 2), new Texture2D(2, 2)];
            Texture2D before = shared.MainTexture!;

            scene.Frame();

            // A predictor asked for after the frame still gives the first draw, so it counts from
            // the scene's seed and not from where the scene has got to.
            Assert.Equal(scene.Predictor().Range(0, 3), pick.rndInt);
            Assert.Same(pick.texture[pick.rndInt], obj.GetComponent<MeshRenderer>()!.Material!.MainTexture);
            Assert.Same(before, shared.MainTexture); // the object's own instance changed, not the shared material
            seen.Add(pick.rndInt);
        }
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Theory]
    [InlineData(true, "has no textures")]
    [InlineData(false, "needs a MeshRenderer")]
    public void GetRandomTexture_fails_before_the_first_frame_without_textures_or_renderer(bool renderer, string message)
    {
        using var scene = new CreatureScene();
        SceneObject obj;
        Texture2D? kept = null;
        if (renderer)
        {
            (obj, var shared) = Textured("skin");
            kept = shared.MainTexture;
        }
        else obj = new SceneObject("skin");
        var pick = obj.AddComponent<Tromi_getRandomTexture>();
        // Each case lacks just one thing: with a renderer there are no textures, and without one
        // there is a texture. The message can therefore have only one cause.
        if (!renderer) pick.texture = [new Texture2D(2, 2)];

        scene.Frames(2);

        var error = Assert.Single(scene.Errors());
        Assert.StartsWith("start step of Tromi_getRandomTexture on 'skin' failed", error);
        Assert.Contains(message, error);
        // The failure comes before any change, so the shared material keeps the texture it had.
        if (renderer) Assert.Same(kept, obj.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void AnimSpeedRandomizer_gives_the_default_clip_a_speed_between_its_bounds()
    {
        using var scene = new CreatureScene(seed: 5);
        var obj = new SceneObject("wobbler");
        var animation = CreatureScene.AnimatedObject(obj, "walk", "other");
        // The default clip is set by hand because the behaviour changes the speed of that clip
        // alone; "other" is there to show that the remaining clips keep their speed of 1.
        animation.Clip = animation.Clips[0];
        obj.AddComponent<Tromi_animSpeedRandomizer>();

        scene.Frame();

        float speed = animation["walk"]!.Speed;
        Assert.Equal(scene.Predictor().Range(0.7f, 1.5f), speed);
        Assert.InRange(speed, 0.7f, 1.5f);
        Assert.Equal(1f, animation["other"]!.Speed);
    }

    [Theory]
    [InlineData(false, "needs an Animation")]
    [InlineData(true, "no default clip")]
    public void AnimSpeedRandomizer_fails_before_the_first_frame_without_animation_or_default_clip(bool withAnimation, string message)
    {
        using var scene = new CreatureScene();
        var obj = new SceneObject("wobbler");
        // The helper adds the clips without choosing a default, which is the condition the second
        // case needs.
        if (withAnimation) CreatureScene.AnimatedObject(obj, "walk");
        obj.AddComponent<Tromi_animSpeedRandomizer>();

        scene.Frames(2);

        var error = Assert.Single(scene.Errors());
        Assert.Contains(message, error);
        if (withAnimation) Assert.Equal(1f, obj.GetComponent<Animation>()!["walk"]!.Speed);
    }
}
