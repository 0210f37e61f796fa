/*
 * Checks how the Animation component moves clip time, blends the playing clips and writes the pose
 * to the scene. Most tests build a Rig, add clips with Slide, start them, run frames of 0.25 s and
 * compare the rig's x with a value worked out by hand. A default slide runs from 0 to 2 over 2 s,
 * so x equals the wrapped clip time; slides with equal ends hold one value, so x then shows the
 * blend weights alone. State settings such as Time and Speed are changed after Play and take
 * effect at the next frame or Sample.
 */
using Gloam.Engine.Animations;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Animation;

public class PlaybackTests
{
    /// <summary>
    /// Looping adds or removes whole lengths: -0.5 becomes 1.5 and 3 becomes 1. Ping-pong repeats
    /// every 4 s, out and back: 3 is one second into the return, and 5 is 1 s into the next way
    /// out.
    /// </summary>
    [Theory]
    // A clip of length 2 whose x runs 0 → 2: the pose sampled at a time before, inside and after its length.
    [InlineData(WrapMode.Once, -1f, 0f)]
    [InlineData(WrapMode.Once, 1f, 1f)]
    [InlineData(WrapMode.Once, 3f, 2f)]
    [InlineData(WrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(WrapMode.Loop, 1f, 1f)]
    [InlineData(WrapMode.Loop, 3f, 1f)]
    [InlineData(WrapMode.PingPong, -0.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1f, 1f)]
    [InlineData(WrapMode.PingPong, 3f, 1f)]
    [InlineData(WrapMode.PingPong, 5f, 1f)]
    [InlineData(WrapMode.ClampForever, -1f, 0f)]
    [InlineData(WrapMode.ClampForever, 1f, 1f)]
    [InlineData(WrapMode.ClampForever, 3f, 2f)]
    public void Wrap_modes_map_time_before_inside_and_after_the_length(WrapMode wrap, float time, float expectedX)
    {
        var rig = new Rig();
        rig.Slide("s", wrap: wrap);
        rig.Anim.Play("s");
        rig.State("s").Time = time;
        // Sample poses at the time just set without running a frame, so no delta time is added to
        // it.
        rig.Anim.Sample();
        Approx.Equal(expectedX, rig.X);
    }

    [Fact]
    public void A_clip_of_default_wrap_takes_the_components_mode()
    {
        var rig = new Rig();
        // Slide leaves the clip's wrap mode at Default unless told otherwise, which is what lets
        // the component's mode apply.
        rig.Slide("s");
        rig.Anim.WrapMode = WrapMode.Loop;
        rig.Anim.Play("s");
        rig.Host.Frames(12); // 3 s into a 2 s clip
        Assert.True(rig.Anim.IsPlaying("s"));
        Approx.Equal(1f, rig.X);
    }

    [Theory]
    // After 2.25 s of a 2 s clip: Once has stopped on its last pose, ClampForever holds it and plays on.
    [InlineData(WrapMode.Once, false)]
    [InlineData(WrapMode.ClampForever, true)]
    public void At_the_end_the_last_pose_stays(WrapMode wrap, bool stillPlaying)
    {
        var rig = new Rig();
        rig.Slide("s", wrap: wrap);
        rig.Anim.Play("s");
        // Nine frames of 0.25 s make 2.25 s, one frame past the end, so the Once clip has had the
        // chance to stop.
        rig.Host.Frames(9);
        Assert.Equal(stillPlaying, rig.Anim.IsPlaying("s"));
        Assert.Equal(stillPlaying, rig.Anim.IsPlaying());
        Approx.Equal(2f, rig.X);
    }

    [Theory]
    // speed, frames of 0.25 s, x of a looping 0 → 2 clip of 2 s
    [InlineData(0f, 4, 0f)]
    [InlineData(2f, 2, 1f)]
    [InlineData(1f, 2, 0.5f)]
    [InlineData(-1f, 2, 1.5f)]
    public void Speed_scales_and_reverses_time(float speed, int frames, float expectedX)
    {
        var rig = new Rig();
        rig.Slide("s", wrap: WrapMode.Loop);
        rig.Anim.Play("s");
        rig.State("s").Speed = speed;
        // With speed -1, two frames take the time from 0 to -0.5 s, which the loop turns into 1.5;
        // with speed 2 they cover a full second.
        rig.Host.Frames(frames);
        Approx.Equal(expectedX, rig.X);
    }

    [Fact]
    public void Play_stops_the_other_clips_and_Stop_ends_them_all_leaving_the_pose()
    {
        var rig = new Rig();
        rig.Slide("a", wrap: WrapMode.Loop);
        rig.Slide("b", from: 4f, to: 4f, wrap: WrapMode.Loop);
        rig.Anim.Play("a");
        rig.Host.Frame();
        Assert.True(rig.Anim.Play("b"));
        Assert.False(rig.Anim.IsPlaying("a"));
        // The weights switch within Play itself, before another frame runs.
        Assert.Equal((0f, 1f), (rig.State("a").Weight, rig.State("b").Weight));
        rig.Host.Frame();
        Approx.Equal(4f, rig.X);

        rig.Anim.Stop();
        rig.Host.Frame();
        Assert.False(rig.Anim.IsPlaying());
        Assert.Equal(0f, rig.State("b").Time);
        // Stop resets the time to 0 but does not put the object back: x keeps the value the last
        // frame wrote.
        Approx.Equal(4f, rig.X);
    }

    [Fact]
    public void Stop_by_name_ends_only_that_clip()
    {
        var rig = new Rig();
        rig.Slide("a", wrap: WrapMode.Loop);
        rig.Slide("b", wrap: WrapMode.Loop);
        rig.Anim.Play("a");
        // Blend with a fade of 0 brings b to full weight at once and leaves a running; Play would
        // have stopped a, and there would be nothing to tell apart.
        rig.Anim.Blend("b", 1f, 0f);
        rig.Anim.Stop("a");
        Assert.False(rig.Anim.IsPlaying("a"));
        Assert.True(rig.Anim.IsPlaying("b"));
    }

    [Fact]
    public void Rewind_sets_time_back_to_the_start_and_play_goes_on_from_there()
    {
        var rig = new Rig();
        rig.Slide("s", wrap: WrapMode.Loop);
        rig.Anim.Play("s");
        rig.Host.Frames(3);
        rig.Anim.Rewind();
        Assert.Equal(0f, rig.State("s").Time);
        // Rewind does not pause: the next frame adds 0.25 s to the new time of 0, where without
        // the rewind x would have reached 1.
        rig.Host.Frame();
        Approx.Equal(0.25f, rig.X);
        Assert.True(rig.Anim.IsPlaying("s"));
    }

    [Fact]
    public void Play_of_a_clip_already_playing_goes_on_from_its_time()
    {
        var rig = new Rig();
        rig.Slide("s", wrap: WrapMode.Loop);
        rig.Anim.Play("s");
        rig.Host.Frames(2);
        rig.Anim.Play("s");
        rig.Host.Frame();
        // Three frames in all give 0.75. A second Play that restarted the clip would give 0.25.
        Approx.Equal(0.75f, rig.X);
    }

    [Fact]
    public void Cross_fade_moves_both_weights_over_the_time_and_the_old_clip_plays_until_it_reaches_zero()
    {
        var rig = new Rig();
        rig.Slide("a", from: 0f, to: 0f, wrap: WrapMode.Loop);
        rig.Slide("b", from: 4f, to: 4f, wrap: WrapMode.Loop);
        rig.Anim.Play("a");
        rig.Host.Frame();
        rig.Anim.CrossFade("b", 1f);
        rig.Host.Frames(2);
        // Two frames are half of the one-second fade, so the weights meet at 0.5 and x is 0·0.5 +
        // 4·0.5 = 2. Steps of 0.25 are exact in binary, which allows an exact comparison of the
        // weights.
        Assert.Equal((0.5f, 0.5f), (rig.State("a").Weight, rig.State("b").Weight));
        Assert.True(rig.Anim.IsPlaying("a"));
        Approx.Equal(2f, rig.X);

        rig.Host.Frames(2);
        Assert.Equal((0f, 1f), (rig.State("a").Weight, rig.State("b").Weight));
        // A clip faded out to zero is stopped, not left running unseen.
        Assert.False(rig.Anim.IsPlaying("a"));
        Assert.True(rig.Anim.IsPlaying("b"));
        Approx.Equal(4f, rig.X);
    }

    [Fact]
    public void Blend_weights_are_normalised_and_channels_no_clip_drives_keep_their_values()
    {
        var rig = new Rig();
        rig.Slide("a", from: 0f, to: 0f, wrap: WrapMode.Loop);
        rig.Slide("b", from: 3f, to: 3f, wrap: WrapMode.Loop);
        // No curve touches the arm's position or the rig's scale, so unusual values here would
        // reveal a write of a default pose.
        rig.Arm.Transform.LocalPosition = new Vec3(5f, 5f, 5f);
        rig.Root.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        rig.Anim.Play("a");
        rig.Anim.Blend("b", 0.5f, 0f);
        rig.Host.Frame();
        // (0·1 + 3·0.5) / 1.5
        Approx.Equal(1f, rig.X);
        Approx.Equal(new Vec3(5f, 5f, 5f), rig.Arm.Transform.LocalPosition);
        Approx.Equal(new Vec3(2f, 2f, 2f), rig.Root.Transform.LocalScale);
    }

    [Fact]
    public void Rotations_blend_by_sign_corrected_normalised_sum()
    {
        var rig = new Rig();
        foreach (var (name, degrees) in new[] { ("left", 0f), ("right", 90f) })
        {
            var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
            var q = Quat.Euler(0f, 0f, degrees);
            // The second clip keys the negated quaternion: the same rotation on the other half of the sphere.
            if (degrees > 0f) q = new Quat(-q.X, -q.Y, -q.Z, -q.W);
            // Both keys hold the same rotation, so the result depends on the blend alone and not
            // on the time.
            clip.SetCurve("Arm", AnimationChannel.LocalRotation, new AnimationKey(0f, q), new AnimationKey(1f, q));
            rig.Anim.AddClip(clip, name);
        }
        rig.Anim.Play("left");
        rig.Anim.Blend("right", 1f, 0f);
        rig.Host.Frame();
        // Equal weights of 0 and 90 degrees give 45. Adding the negated quaternion without turning
        // its sign first would give -135 degrees instead.
        Approx.SameRotation(Quat.Euler(0f, 0f, 45f), rig.Arm.Transform.LocalRotation);
    }

    [Fact]
    public void Material_colour_curves_drive_the_renderers_own_material()
    {
        var rig = new Rig();
        var shared = new Material(Shader.Find("VertexLit")!);
        rig.Arm.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var clip = new AnimationClip("glow") { WrapMode = WrapMode.Loop };
        clip.SetCurve("Arm", AnimationChannel.MaterialColor,
            new AnimationKey(0f, Rgba.Black, KeyInterpolation.Linear), new AnimationKey(1f, Rgba.White, KeyInterpolation.Linear));
        rig.Anim.AddClip(clip, "glow");
        rig.Anim.Play("glow");
        // Two frames reach 0.5 s, halfway from black to white.
        rig.Host.Frames(2);
        var own = rig.Arm.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The renderer now holds a material of its own, so the curve does not recolour other users
        // of the shared one, which keeps its starting white.
        Assert.NotSame(shared, own);
        Approx.Equal(0.5f, own.Color.R);
        Assert.Equal(Rgba.White, shared.Color);
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_and_unknown_names_are_logged()
    {
        var rig = new Rig();
        var clip = rig.Slide("s", wrap: WrapMode.Loop);
        var obj = new SceneObject("Second");
        var anim = obj.AddComponent<Gloam.Engine.Animations.Animation>();
        Assert.False(anim.IsPlaying());
        anim.Clip = clip;
        anim.Enabled = false;
        // The clip was assigned after the component had come to life without one; switching it off
        // and on again gives automatic play another chance to start it.
        anim.Enabled = true;
        Assert.True(anim.IsPlaying("s"));
        // The default clip counts among the clips although AddClip was not called for it.
        Assert.Equal(1, anim.GetClipCount());
        Assert.Null(anim["walk"]);
        Assert.False(anim.Play("walk"));
        Assert.Contains(rig.Errors(), e => e.Contains("cannot play 'walk'"));
    }

    [Fact]
    public void A_clone_plays_its_own_copy_of_the_templates_clips_on_its_own_parts()
    {
        var rig = new Rig();
        rig.Slide("s", wrap: WrapMode.Loop);
        rig.Anim.Clip = rig.State("s").Clip;
        // The template is inactive before it is cloned, so it does not play itself, and its x of 0
        // at the end shows that the clone moved only its own transform.
        rig.Root.SetActive(false);
        var clone = EngineObject.Instantiate(rig.Root);
        clone.SetActive(true);
        rig.Host.Frames(2);
        var anim = clone.GetComponent<Gloam.Engine.Animations.Animation>()!;
        Assert.True(anim.IsPlaying("s"));
        Approx.Equal(0.5f, clone.Transform.LocalPosition.X);
        Assert.Equal(0f, rig.X);
    }

    private sealed class PoseReader : Component
    {
        /// <summary>
        /// NaN equals neither expected value, so a step that was not called fails the test instead
        /// of passing on a default 0.
        /// </summary>
        public float SeenInUpdate = float.NaN, SeenInLate = float.NaN;
        protected internal override void OnUpdate() => SeenInUpdate = Transform.LocalPosition.X;
        protected internal override void OnLateUpdate() => SeenInLate = Transform.LocalPosition.X;
    }

    [Fact]
    public void Animation_runs_after_the_per_frame_steps_and_before_the_late_passes()
    {
        var rig = new Rig();
        var reader = rig.Root.AddComponent<PoseReader>();
        rig.Slide("s", wrap: WrapMode.Loop);
        rig.Anim.Play("s");
        // The update step still sees x at 0, the animation then moves it to 0.25, and the late
        // step of the same frame sees that.
        rig.Host.Frame();
        Assert.Equal(0f, reader.SeenInUpdate);
        Approx.Equal(0.25f, reader.SeenInLate);
    }
}
