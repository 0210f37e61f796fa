/*
 * Checks calls scheduled by method name on a component: when they fire, how they repeat, and what
 * stops them. Pinger notes the frame number of each call, so a test schedules by name, runs a
 * number of frames of fixed length and compares the noted frames with the expected ones. Due times
 * are measured in game time, so the frame delta decides in which frame a call lands.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests;

public class InvocationTests
{
    private class Pinger : Component
    {
        public readonly List<long> Frames = [];
        public int Failures;
        public void Ping() => Frames.Add(Time.FrameCount);
        /// <summary>
        /// Private and returning a value, to show that neither keeps a method from being scheduled;
        /// the returned count is not used.
        /// </summary>
        private int Count() { Frames.Add(Time.FrameCount); return Frames.Count; }
        public void Fail() { Failures++; throw new InvalidOperationException("ping failed"); }
        /// <summary>
        /// Makes the name "Ping" ambiguous, so the lookup has to pick the overload without
        /// parameters.
        /// </summary>
        public void Ping(int unused) => throw new InvalidOperationException("the overload with a parameter must not be called");
    }

    /// <summary>
    /// A private method of a base class is not inherited, so "Count" is found through this type
    /// only if the lookup also visits its base.
    /// </summary>
    private sealed class DerivedPinger : Pinger;

    private static (HeadlessHost, Pinger) Setup(float dt)
    {
        var host = new HeadlessHost { DeltaTime = dt };
        return (host, new SceneObject("p").AddComponent<Pinger>());
    }

    [Theory]
    // delay, frame delta, frames run, frames in which the call fires
    [InlineData(0.5f, 0.125f, 8, new long[] { 4 })]
    [InlineData(0f, 0.25f, 3, new long[] { 1 })]
    [InlineData(0.3f, 0.1f, 5, new long[] { 3 })]
    [InlineData(2f, 0.25f, 7, new long[0])]
    public void Delayed_call_fires_once_when_game_time_reaches_the_delay(float delay, float dt, int frames, long[] expected)
    {
        var (host, p) = Setup(dt);
        // With delay 0.5 and delta 0.125, four frames add up to 0.5, so the call fires in frame 4.
        // A zero delay still waits for frame 1 instead of running here, and seven frames of 0.25
        // reach only 1.75, short of a delay of 2.
        p.Invoke("Ping", delay);
        host.Frames(frames);
        Assert.Equal(expected, p.Frames);
    }

    [Theory]
    // delay, rate, frame delta, frames run, frames in which the call fires
    // Due times 0.25, 0.55, 0.85, 1.15, 1.45, 1.75, 2.05: carrying the remainder gives more calls than resetting would.
    [InlineData(0.25f, 0.3f, 0.25f, 8, new long[] { 1, 3, 4, 5, 6, 7 })]
    // A rate shorter than the frame still fires at most once a frame.
    [InlineData(0f, 0.1f, 0.25f, 4, new long[] { 1, 2, 3, 4 })]
    [InlineData(0.5f, 0.5f, 0.125f, 12, new long[] { 4, 8, 12 })]
    [InlineData(0.1f, 0.2f, 0.1f, 6, new long[] { 1, 3, 5 })]
    public void Repeated_call_fires_every_rate_seconds_carrying_the_remainder(float delay, float rate, float dt, int frames, long[] expected)
    {
        var (host, p) = Setup(dt);
        // In the first case frame 3 ends the wait for 0.55 at time 0.75, and the next due time is
        // 0.85, not 0.75 + 0.3 = 1.05. Counting from the moment of firing would give frames 1, 3,
        // 5 and 7 only.
        p.InvokeRepeating("Ping", delay, rate);
        host.Frames(frames);
        Assert.Equal(expected, p.Frames);
    }

    [Fact]
    public void Scheduling_a_missing_operation_fails_at_once_naming_it()
    {
        var (_, p) = Setup(0.1f);
        // No frame is run: the name is checked when the call is scheduled, so the exception
        // reaches the caller.
        var ex = Assert.Throws<ArgumentException>(() => p.Invoke("Pong", 1f));
        Assert.Contains("'Pong'", ex.Message);
        Assert.Contains("Pinger", ex.Message);
        Assert.Contains("'p'", ex.Message);
        // A repeat rate of zero is rejected as out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.InvokeRepeating("Ping", 0f, 0f));
    }

    [Fact]
    public void Private_operation_of_a_base_class_and_one_returning_a_value_can_be_invoked()
    {
        var host = new HeadlessHost { DeltaTime = 0.1f };
        var p = new SceneObject("p").AddComponent<DerivedPinger>();
        p.Invoke("Count", 0f);
        // Two frames of 0.1 are needed to pass 0.15, so this fires in frame 2, after Count in
        // frame 1.
        p.Invoke("Ping", 0.15f);
        host.Frames(3);
        Assert.Equal([1L, 2L], p.Frames);
    }

    [Theory]
    [InlineData("destroy component", new long[] { 1, 2 })]
    [InlineData("destroy object now", new long[] { 1, 2 })]
    // Destroyed at the end of frame 3, so that frame's call still fires.
    [InlineData("destroy object", new long[] { 1, 2, 3 })]
    [InlineData("cancel by name", new long[] { 1, 2 })]
    [InlineData("cancel all", new long[] { 1, 2 })]
    public void Cancelling_or_destroying_the_component_stops_its_calls(string how, long[] expected)
    {
        var (host, p) = Setup(0.1f);
        // The rate equals the frame delta, so the call fires in each frame until it is stopped
        // between frames 2 and 3.
        p.InvokeRepeating("Ping", 0f, 0.1f);
        host.Frames(2);
        Assert.True(p.IsInvoking("Ping"));
        switch (how)
        {
            case "destroy component": EngineObject.DestroyImmediate(p); break;
            case "destroy object now": EngineObject.DestroyImmediate(p.SceneObject); break;
            case "destroy object": EngineObject.Destroy(p.SceneObject); break;
            case "cancel by name": p.CancelInvoke("Ping"); break;
            case "cancel all": p.CancelInvoke(); break;
        }
        host.Frames(3);

        Assert.Equal(expected, p.Frames);
        Assert.False(p.IsInvoking());
        // Stopped calls must be removed from the runtime's list, not merely skipped.
        Assert.Equal(0, host.Runtime.Invocations.Count);
    }

    [Fact]
    public void A_failing_repeated_call_is_logged_and_keeps_repeating()
    {
        var (host, p) = Setup(0.1f);
        p.InvokeRepeating("Fail", 0f, 0.1f);
        host.Frames(3);

        Assert.Equal(3, p.Failures);
        // Three failures leave one log entry, since the immediate repeats are not logged again.
        Assert.Single(host.ErrorList());
        Assert.Contains("Fail", host.ErrorList()[0].Text);
        Assert.Contains("'p'", host.ErrorList()[0].Text);
    }

    [Fact]
    public void Edit_mode_runs_no_invocations()
    {
        var host = new HeadlessHost(isPlaying: false) { DeltaTime = 0.1f };
        var p = new SceneObject("p").AddComponent<Pinger>();
        p.Invoke("Ping", 0f);
        host.Frames(2);
        Assert.Empty(p.Frames);
        // The call is overdue but stays scheduled; edit mode neither runs nor drops it.
        Assert.True(p.IsInvoking("Ping"));
    }
}
