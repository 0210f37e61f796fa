/*
 * Checks when animation events fire, in what order, and how they reach the methods of components
 * on the animated object. Setup builds a rig with an EventProbe and a clip that has events but no
 * curves; a test then plays the clip, runs frames of a fixed length and reads the probe's list of
 * calls. Since the frame length is chosen per test, the stretch of clip time that each frame
 * covers is known exactly, and the expected counts follow from it.
 */
using Gloam.Engine.Animations;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Animation;

public class EventTests
{
    /// <summary>
    /// The clip has no curve whose keys could give it a length, so Length is set by hand. Events go
    /// in as given, which lets a test pass them out of time order.
    /// </summary>
    private static (Rig Rig, EventProbe Probe, AnimationClip Clip) Setup(WrapMode wrap, float length, float deltaTime, params (float Time, string Name)[] events)
    {
        var rig = new Rig(deltaTime);
        var probe = rig.Root.AddComponent<EventProbe>();
        var clip = new AnimationClip("c") { WrapMode = wrap, Length = length };
        foreach (var (time, name) in events) clip.AddEvent(time, name);
        rig.Anim.AddClip(clip, "c");
        return (rig, probe, clip);
    }

    [Fact]
    public void A_long_frame_fires_every_crossing_in_time_order()
    {
        // One frame of three clip lengths: both events three times, interleaved by time.
        var (rig, probe, _) = Setup(WrapMode.Loop, 1f, 3f, (0.75f, "Land"), (0.25f, "Step"));
        rig.Anim.Play("c");
        rig.Host.Frame();
        Assert.Equal(["Step", "Land", "Step", "Land", "Step", "Land"], probe.Calls);
    }

    [Fact]
    public void A_looping_clip_fires_its_event_once_on_every_loop()
    {
        // The frame that runs from 0.75 to 1 s is the fourth and the first to pass 0.9 s; the
        // eighth, from 1.75 to 2 s, passes it again.
        var (rig, probe, _) = Setup(WrapMode.Loop, 1f, 0.25f, (0.9f, "Step"));
        rig.Anim.Play("c");
        var counts = new List<int>();
        for (int i = 0; i < 8; i++) { rig.Host.Frame(); counts.Add(probe.Calls.Count); }
        Assert.Equal([0, 0, 0, 1, 1, 1, 1, 2], counts);
    }

    [Theory]
    // An event at the start fires as the clip starts there; a Once clip fires its events once, whatever follows.
    [InlineData(WrapMode.Once, 0f, 1)]
    [InlineData(WrapMode.Once, 1f, 1)]
    [InlineData(WrapMode.ClampForever, 1f, 1)]
    [InlineData(WrapMode.Loop, 0f, 2)]
    // Ping-pong meets an inner event going out and coming back, and its turning point once per pass.
    [InlineData(WrapMode.PingPong, 0.25f, 2)]
    [InlineData(WrapMode.PingPong, 1f, 1)]
    public void Events_fire_once_per_crossing(WrapMode wrap, float eventTime, int expected)
    {
        // 1.75 s of a 1 s clip in frames of 0.25 s.
        var (rig, probe, _) = Setup(wrap, 1f, 0.25f, (eventTime, "Step"));
        rig.Anim.Play("c");
        // Seven frames end at 1.75 s. In ping-pong that is exactly 0.25 s on the way back, so the
        // event there fires a second time in the last frame; the looping clip meets its start at 0
        // and at 1 s.
        rig.Host.Frames(7);
        Assert.Equal(expected, probe.Calls.Count);
    }

    [Fact]
    public void Backwards_playback_fires_events_in_reverse()
    {
        var (rig, probe, _) = Setup(WrapMode.Loop, 1f, 0.5f, (0.25f, "Step"), (0.75f, "Land"));
        rig.Anim.Play("c");
        var state = rig.State("c");
        state.Speed = -1f;
        // Time is set after Play, so playback begins at the end: the first frame covers 1 down to
        // 0.5 s and meets Land, the second 0.5 down to 0 and meets Step.
        state.Time = 1f;
        rig.Host.Frames(2);
        Assert.Equal(["Land", "Step"], probe.Calls);
    }

    [Fact]
    public void A_missing_or_throwing_operation_is_logged_and_the_other_events_still_fire()
    {
        // A single frame of 1 s crosses all three events, so the failures and the call after them
        // happen in the same pass.
        var (rig, probe, _) = Setup(WrapMode.Once, 1f, 1f, (0.25f, "Boom"), (0.5f, "Nope"), (0.75f, "Land"));
        rig.Anim.Play("c");
        rig.Host.Frame();
        // Boom notes its call before it throws, which is why it appears here although it failed.
        Assert.Equal(["Boom", "Land"], probe.Calls);
        var errors = rig.Errors();
        Assert.Equal(2, errors.Count);
        Assert.Contains("animation event Boom of EventProbe on 'Rig' failed", errors[0]);
        Assert.Contains("clip 'c' event at 0.5 s", errors[1]);
        Assert.Contains("'Nope'", errors[1]);
    }

    [Fact]
    public void Events_pass_the_argument_their_operation_takes()
    {
        var (rig, probe, clip) = Setup(WrapMode.Once, 1f, 1f);
        var material = new Material(Shader.Find("VertexLit")!) { Name = "Tar" };
        // These events are added after the clip was handed to the component, and they still fire.
        // The type of the method's parameter decides which field of the event is passed; Whole
        // takes the event itself.
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "Amount", FloatParameter = 2.5f });
        clip.AddEvent(new AnimationEvent { Time = 0.2f, FunctionName = "Count", IntParameter = 3 });
        clip.AddEvent(new AnimationEvent { Time = 0.3f, FunctionName = "Say", StringParameter = "hi" });
        clip.AddEvent(new AnimationEvent { Time = 0.4f, FunctionName = "Whole" });
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Take", ObjectReferenceParameter = material });
        rig.Anim.Play("c");
        rig.Host.Frame();
        Assert.Equal(["Amount 2.5", "Count 3", "Say hi", "Whole Whole 0.4", "Take Tar"], probe.Calls);
    }

    [Fact]
    public void An_event_on_every_component_that_has_the_operation()
    {
        var (rig, probe, _) = Setup(WrapMode.Once, 1f, 1f, (0.5f, "Step"));
        // Both probes sit on the same object, and one crossing calls Step on each of them.
        var second = rig.Root.AddComponent<EventProbe>();
        rig.Anim.Play("c");
        rig.Host.Frame();
        Assert.Equal((1, 1), (probe.Calls.Count, second.Calls.Count));
    }
}
