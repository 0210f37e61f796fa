/*
 * Checks when destroying scene objects and components takes effect, which steps still run, and
 * what becomes of children and references. The tests build objects on a HeadlessHost, run whole
 * frames and compare the frame-stamped steps that StepsOf returns for an object's name. The host
 * is made before the first object, because objects are constructed without naming a runtime and
 * still land in the host's. Small private components destroy things, or react to destruction, from
 * inside a step, and objects made earlier are stepped earlier, so creation order is part of each
 * setup.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests;

public class DestructionTests
{
    /// <summary>Destroys a target from its per-frame step in a chosen frame, by one of the three ways.</summary>
    private sealed class Destroyer : Component
    {
        public SceneObject? Target;
        public long InFrame = 1;
        public string How = "end";
        public float Delay;
        /// <summary>
        /// Taken straight after the call, so it tells a queued destruction (still true) from an
        /// immediate one (already false).
        /// </summary>
        public bool ExistedAfterCall;

        protected internal override void OnUpdate()
        {
            // Acts in a single frame; without this check the target would be destroyed again in
            // each later frame.
            if (Time.FrameCount != InFrame) return;
            if (How == "now") DestroyImmediate(Target);
            else Destroy(Target, Delay);
            ExistedAfterCall = Target.Exists();
        }
    }

    private static (HeadlessHost Host, SceneObject Target, Destroyer Destroyer) Setup(string how, float delay = 0f, float dt = 0.02f)
    {
        var host = new HeadlessHost { DeltaTime = dt };
        // The destroyer runs first, so the target's own steps of the same frame show what the destruction allows.
        var destroyer = new SceneObject("d").AddComponent<Destroyer>();
        var target = new SceneObject("t");
        target.AddComponent<Recorder>();
        destroyer.Target = target;
        destroyer.How = how;
        destroyer.Delay = delay;
        return (host, target, destroyer);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_after_the_late_and_gui_passes()
    {
        var (host, target, d) = Setup("end");
        host.Frames(2);

        Assert.True(d.ExistedAfterCall);
        Assert.False(target.Exists());
        // The slice drops "0:create" and "0:enable", which ran while the object was being built.
        // Two frames were run, so the absence of any "2:" entry shows that the steps stop for
        // good.
        Assert.Equal(["1:start", "1:fixed", "1:update", "1:late", "1:gui", "1:disable", "1:destroy"], host.StepsOf("t")[2..]);
        Assert.DoesNotContain(target, host.Runtime.Objects);
    }

    [Fact]
    public void Destroy_immediate_runs_disable_and_destroy_steps_before_it_returns()
    {
        var (host, target, d) = Setup("now");
        host.Frames(2);

        Assert.False(d.ExistedAfterCall);
        // The destroyer's update comes before the target's, so "1:update" is missing here, while
        // the start and fixed steps had already run earlier in the frame.
        Assert.Equal(["1:start", "1:fixed", "1:disable", "1:destroy"], host.StepsOf("t")[2..]);
    }

    [Theory]
    // delay, frame delta, frame in which the target is gone at its end
    [InlineData(0.5f, 0.125f, 5)]
    [InlineData(0.1f, 0.25f, 2)]
    [InlineData(1f, 0.02f, 51)]
    [InlineData(0.3f, 0.1f, 4)]
    public void Delayed_destroy_waits_until_game_time_reaches_the_delay(float delay, float dt, int goneAfterFrame)
    {
        var (host, target, _) = Setup("end", delay, dt);
        // The delay counts from the call in frame 1. With delay 0.5 and delta 0.125 it takes four
        // more frames, so the target survives frames 1 to 4 and is gone after frame 5. With 0.1
        // and 0.25 one further frame already exceeds the delay, hence frame 2.
        for (int frame = 1; frame < goneAfterFrame; frame++)
        {
            host.Frame();
            Assert.True(target.Exists(), $"destroyed early, in frame {frame}");
        }
        host.Frame();
        Assert.False(target.Exists());
    }

    [Fact]
    public void Destroying_an_object_takes_its_children_and_every_reference_counts_as_absent()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var childRecorder = child.AddComponent<Recorder>();
        var holder = new SceneObject("holder");
        // Moving the child away and back lets the later check on the holder's children catch a
        // stale entry left behind by reparenting.
        child.Transform.SetParent(holder.Transform);
        child.Transform.SetParent(parent.Transform);

        EngineObject.DestroyImmediate(parent);

        Assert.False(child.Exists());
        Assert.False(childRecorder.Exists());
        // No frame has run yet, so the steps carry frame 0. Moving between active parents added no
        // extra enable or disable step.
        Assert.Equal(["0:create", "0:enable", "0:disable", "0:destroy"], host.StepsOf("c"));
        Assert.Empty(holder.Transform.Children);
        // Exists has to accept a null reference as well as a destroyed object, and answer false
        // for both.
        EngineObject? none = null;
        Assert.False(none.Exists());
        // Destroying what is gone is harmless.
        EngineObject.Destroy(parent);
        // There is no assertion after this: the test passes if neither the repeated calls nor the
        // frame that handles the queued one throws.
        EngineObject.DestroyImmediate(child);
        host.Frame();
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_the_other_components()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a");
        var recorder = a.AddComponent<Recorder>();
        var camera = a.AddComponent<Camera>();
        // Called outside a frame, so the recorder goes at the end of the next one, which is why a
        // frame is run before checking.
        EngineObject.Destroy(recorder);
        host.Frame();

        Assert.True(a.Exists());
        Assert.False(recorder.Exists());
        Assert.Null(a.GetComponent<Recorder>());
        Assert.Same(camera, a.GetComponent<Camera>());
    }

    /// <summary>
    /// Calls back into destruction from both of its teardown steps. A nested call must find the
    /// teardown already under way and return, otherwise the steps would recurse or be counted
    /// twice.
    /// </summary>
    private sealed class SelfDestroyer : Component
    {
        public int DestroySteps;
        public int DisableSteps;
        protected internal override void OnDisable() { DisableSteps++; DestroyImmediate(SceneObject); }
        protected internal override void OnDestroy() { DestroySteps++; DestroyImmediate(SceneObject); DestroyImmediate(this); }
    }

    [Fact]
    public void A_destroy_step_that_destroys_its_own_object_again_does_not_repeat_steps()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a");
        var s = a.AddComponent<SelfDestroyer>();
        EngineObject.Destroy(a);
        host.Frame();

        Assert.False(a.Exists());
        Assert.Equal(1, s.DestroySteps);
        Assert.Equal(1, s.DisableSteps);
        // An exception thrown in a step is logged instead of reaching the test, so the error log
        // has to be checked too.
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Tries to grow its object while that object is being torn down, once with a component and
    /// once with a child, and catches each refusal so that both attempts are made.
    /// </summary>
    private sealed class LateAdder : Component
    {
        public Exception? Refused;
        protected internal override void OnDestroy()
        {
            try { SceneObject.AddComponent<Recorder>(); }
            catch (InvalidOperationException ex) { Refused = ex; }
            // Refused keeps the first exception, so the log line is what proves that this second
            // attempt was refused as well.
            try { new SceneObject("orphan").Transform.SetParent(Transform); }
            catch (InvalidOperationException ex) { Refused ??= ex; Log.Info("orphan refused"); }
        }
    }

    [Fact]
    public void An_object_being_destroyed_takes_no_new_components_or_children()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a");
        var adder = a.AddComponent<LateAdder>();
        EngineObject.DestroyImmediate(a);

        Assert.NotNull(adder.Refused);
        Assert.Contains("'a'", adder.Refused!.Message);
        Assert.Contains("orphan refused", host.Lines());
        Assert.Empty(host.Runtime.FindObjectsOfType<Recorder>());
    }

    /// <summary>
    /// Empties the runtime in the middle of the per-frame pass, while later objects are still
    /// waiting for their turn.
    /// </summary>
    private sealed class SceneClearer : Component
    {
        protected internal override void OnUpdate() => Runtime.Clear();
    }

    [Fact]
    public void Clearing_the_scene_from_a_step_ends_the_frame_cleanly()
    {
        var host = new HeadlessHost();
        new SceneObject("clearer").AddComponent<SceneClearer>();
        for (int i = 0; i < 5; i++) new SceneObject("t" + i).AddComponent<Recorder>();
        host.Frame();

        Assert.Empty(host.Runtime.Objects);
        Assert.Empty(host.Errors);
        // The object "t0" was made right after the clearer and would have been next in the pass,
        // so a missing update shows that the pass skips objects removed under it.
        Assert.DoesNotContain("1:update", host.StepsOf("t0"));
    }
}
