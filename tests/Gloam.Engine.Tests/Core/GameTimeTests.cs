/*
 * Checks the frame clock and the fixed steps derived from it by driving a HeadlessHost with chosen
 * deltas. FixedCounter, added to a scene object, counts the fixed steps that reach components and
 * keeps the delta seen inside them. The last test runs the loop without components to watch only
 * the summed time.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests;

public class GameTimeTests
{
    private sealed class FixedCounter : Component
    {
        public int Taken;
        public float SeenDelta;
        /// <summary>
        /// The delta is read inside the fixed step, where it must be 0.02 whatever the frame's own
        /// delta is.
        /// </summary>
        protected internal override void OnFixedUpdate() { Taken++; SeenDelta = Time.DeltaTime; }
    }

    /// <summary>
    /// Two frames of 0.05 s make 0.1 s, so 5 steps; three of 0.005 s stay below one step. Three
    /// stalled frames give 3 × 16 = 48, so time beyond the cap is dropped, not carried over.
    /// </summary>
    [Theory]
    // frame delta, frames, fixed steps in all
    [InlineData(0.02f, 5, 5)]
    [InlineData(0.05f, 2, 5)]
    [InlineData(0.01f, 5, 2)]
    [InlineData(0.005f, 3, 0)]
    [InlineData(1f / 60f, 60, 50)]
    // A stalled frame catches up at most a third of a second: 16 steps, not 50.
    [InlineData(1f, 1, 16)]
    [InlineData(1f, 3, 48)]
    public void Fixed_steps_follow_game_time_in_0_02_s_steps_with_bounded_catch_up(float dt, int frames, int expectedSteps)
    {
        var host = new HeadlessHost { DeltaTime = dt };
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        host.Frames(frames);

        Assert.Equal(expectedSteps, counter.Taken);
        Assert.True(host.Runtime.Time.FixedTime <= host.Runtime.Time.Time + 1e-5f);
        if (expectedSteps > 0) Assert.Equal(0.02f, counter.SeenDelta);
    }

    [Fact]
    public void Frame_time_counts_deltas_and_frames_and_edit_mode_leaves_no_fixed_steps_owed()
    {
        var host = new HeadlessHost(isPlaying: false) { DeltaTime = 0.25f };
        var time = host.Runtime.Time;
        Assert.Equal(0f, time.Time);
        host.Frames(8);
        Assert.Equal(2f, time.Time);
        Assert.Equal(8, time.FrameCount);
        Assert.Equal(0.25f, time.DeltaTime);

        // The 2 s spent in edit mode would amount to 100 steps; only the one from the next 0.02 s
        // frame may run.
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        host.Runtime.IsPlaying = true;
        host.DeltaTime = 0.02f;
        host.Frame();
        Assert.Equal(1, counter.Taken);
    }

    [Fact]
    public void Time_summed_over_an_hour_of_frames_does_not_drift()
    {
        var host = new HeadlessHost { DeltaTime = 1f / 60f };
        // No components: this is the cost of the frame loop alone.
        for (int i = 0; i < 60 * 60 * 60; i++) host.Runtime.RunFrame(1f / 60f);
        // Near 3600, single-precision values lie about 0.00024 apart, so adding 1/60 to a plain
        // float 216,000 times would miss this tolerance by far.
        Approx.Equal(3600f, host.Runtime.Time.Time, 0.01f);
    }
}
