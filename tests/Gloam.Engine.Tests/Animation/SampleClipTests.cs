using Gloam.Engine.Animations;

namespace Gloam.Engine.Tests.Animation;

public class SampleClipTests
{
    [Theory]
    // The time wraps as the clip's mode turns it: 0.5 s along a 2 s slide from 0 to 2, looped past its end, turned back by ping-pong.
    [InlineData(WrapMode.Once, 0.5f, 0.5f)]
    [InlineData(WrapMode.Once, 5f, 2f)]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 3.5f, 0.5f)]
    public void A_sampled_clip_poses_alone_at_its_time_and_leaves_the_playing_clips_and_events_alone(WrapMode wrap, float time, float x)
    {
        var rig = new Rig();
        var probe = rig.Root.AddComponent<EventProbe>();
        rig.Slide("walk", from: 5f, to: 7f);
        var slide = rig.Slide("slide", wrap: wrap);
        slide.AddEvent(0.1f, "Step");
        rig.Anim.Play("walk");
        rig.Host.Frame();
        var walk = rig.State("walk");
        (float walkTime, float walkWeight) = (walk.Time, walk.Weight);

        Assert.True(rig.Anim.SampleClip("slide", time));

        Assert.Equal(x, rig.X, 4);
        Assert.Equal((walkTime, walkWeight, true), (walk.Time, walk.Weight, walk.Enabled));
        Assert.False(rig.State("slide").Enabled);
        Assert.Empty(probe.Calls);
        Assert.False(rig.Anim.SampleClip("run", 0f));
    }
}
