/*
 * Checks the order in which component steps run and how creation, activation, play mode and
 * lifecycle holds change it, along with component lookup and tag searches. Most tests build named
 * objects carrying a Recorder, run frames and compare the result of StepsOf, whose entries pair a
 * frame number with a step; frame 0 means before the first frame. Create and enable normally run
 * inside the call that makes a component live, while start waits for a frame. DeferLifecycle holds
 * these steps back until its scope is disposed, which lets a test configure a component before
 * they run.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests;

public class LifecycleTests
{
    /// <summary>Makes object "b" with a <see cref="Recorder"/> from inside one chosen step, once.</summary>
    private sealed class Spawner : Component
    {
        /// <summary>
        /// Can be set after AddComponent because none of the steps hooked here runs before the
        /// first frame.
        /// </summary>
        public string When = "";
        /// <summary>
        /// Without this flag the recurring steps would make another "b" in each frame.
        /// </summary>
        private bool _done;

        private void SpawnIf(string step)
        {
            if (_done || step != When) return;
            _done = true;
            // Marks the place in the log from which the test expects the create and enable lines
            // of "b" to follow directly.
            Log.Info("spawner " + step);
            new SceneObject("b").AddComponent<Recorder>();
        }

        protected internal override void OnStart() => SpawnIf("start");
        protected internal override void OnFixedUpdate() => SpawnIf("fixed");
        protected internal override void OnUpdate() => SpawnIf("update");
        protected internal override void OnLateUpdate() => SpawnIf("late");
        protected internal override void OnGui() { if (Gui.CurrentEvent.Type == GuiEventType.Repaint) SpawnIf("gui"); }
    }

    /// <summary>
    /// At this frame delta the sequences below expect exactly one fixed step per frame.
    /// </summary>
    private static HeadlessHost Host() => new() { DeltaTime = 0.02f };

    [Fact]
    public void Steps_of_an_object_made_before_the_first_frame_come_in_frame_order()
    {
        var host = Host();
        var a = new SceneObject("a");
        a.AddComponent<Recorder>();
        host.Frames(2);
        // Requested between frames 2 and 3, so frame 3 still runs in full before the disable and
        // destroy steps.
        EngineObject.Destroy(a);
        host.Frame();

        Assert.Equal(
        [
            "0:create", "0:enable",
            "1:start", "1:fixed", "1:update", "1:late", "1:gui",
            "2:fixed", "2:update", "2:late", "2:gui",
            "3:fixed", "3:update", "3:late", "3:gui", "3:disable", "3:destroy",
        ], host.StepsOf("a"));
    }

    /// <summary>
    /// An object made in the start step joins the whole of frame 1. Made in the fixed or per-frame
    /// step, it is started in frame 1 and gets the late and GUI passes, but its first update comes
    /// in frame 2. Made in the late or GUI pass, it is created at once but not started until frame
    /// 2.
    /// </summary>
    [Theory]
    [InlineData("start", "1:create 1:enable 1:start 1:fixed 1:update 1:late 1:gui 2:fixed 2:update 2:late 2:gui")]
    [InlineData("fixed", "1:create 1:enable 1:start 1:late 1:gui 2:fixed 2:update 2:late 2:gui")]
    [InlineData("update", "1:create 1:enable 1:start 1:late 1:gui 2:fixed 2:update 2:late 2:gui")]
    [InlineData("late", "1:create 1:enable 2:start 2:fixed 2:update 2:late 2:gui")]
    [InlineData("gui", "1:create 1:enable 2:start 2:fixed 2:update 2:late 2:gui")]
    public void Object_made_mid_frame_is_created_at_once_and_started_before_its_first_frame_step(string when, string expected)
    {
        var host = Host();
        new SceneObject("spawner").AddComponent<Spawner>().When = when;
        host.Frames(2);

        var lines = host.Lines();
        int spawned = lines.IndexOf("spawner " + when);
        Assert.True(spawned >= 0, "the spawner did not run");
        // The two lines directly after the marker show that create and enable ran inside the
        // constructor and AddComponent calls, not later in the frame.
        Assert.Equal(["b create", "b enable"], lines.GetRange(spawned + 1, 2));
        Assert.Equal(expected.Split(' '), host.StepsOf("b"));
    }

    [Fact]
    public void Pointer_press_and_camera_render_steps_fall_between_fixed_update_and_gui()
    {
        var host = Host();
        var cam = new SceneObject("a");
        cam.AddComponent<Camera>();
        cam.AddComponent<Recorder>();
        // Returns the same object whatever it is asked, so the press reaches "a" without depending
        // on any geometry.
        host.Runtime.PointerPicker = _ => cam;
        host.Frame(i => i.SetMouseButton(0, true));

        Assert.Equal(["1:start", "1:fixed", "1:pointer", "1:update", "1:late", "1:postrender", "1:gui"], host.StepsOf("a")[2..]);
    }

    [Fact]
    public void Disabled_component_is_created_but_enabled_and_started_only_when_switched_on()
    {
        var host = Host();
        var a = new SceneObject("a");
        // Without the hold, AddComponent would run create and enable before Enabled could be set
        // to false.
        using (host.Runtime.DeferLifecycle())
            a.AddComponent<Recorder>().Enabled = false;
        host.Frame();
        Assert.Equal(["0:create"], host.StepsOf("a"));

        // Enable runs as part of this assignment and so carries frame 1, while start waits for
        // frame 2.
        a.GetComponent<Recorder>()!.Enabled = true;
        host.Frame();
        Assert.Equal(["0:create", "1:enable", "2:start", "2:fixed", "2:update", "2:late", "2:gui"], host.StepsOf("a"));
    }

    [Fact]
    public void Switching_a_parent_off_and_on_disables_and_enables_its_descendants_but_not_a_child_switched_off_itself()
    {
        var host = Host();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        var quiet = new SceneObject("q");
        child.Transform.SetParent(parent.Transform);
        quiet.Transform.SetParent(child.Transform);
        child.AddComponent<Recorder>();
        // Switched off before the recorder is added, so adding it triggers no create step.
        quiet.SetActive(false);
        quiet.AddComponent<Recorder>();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and stays on; ActiveInHierarchy also depends on
        // its parents.
        Assert.True(child.ActiveSelf);
        Assert.Empty(host.Runtime.FindObjectsOfType<Recorder>());
        host.Frame();
        parent.SetActive(true);

        // There is no start entry: the child was off during frame 1, and no frame follows the
        // switch back on.
        Assert.Equal(["0:create", "0:enable", "0:disable", "1:enable"], host.StepsOf("c"));
        // Never active, so never even created.
        Assert.Empty(host.StepsOf("q"));
        Assert.False(quiet.ActiveInHierarchy);
    }

    [Fact]
    public void Object_made_inactive_is_created_when_first_switched_on_and_reparenting_under_an_inactive_parent_disables_it()
    {
        var host = Host();
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var a = new SceneObject("a");
        a.SetActive(false);
        a.AddComponent<Recorder>();
        host.Frame();
        a.SetActive(true);
        host.Frame();
        // The holder is inactive, so the move itself disables "a", stamped with frame 2; the frame
        // run afterwards adds nothing.
        a.Transform.SetParent(holder.Transform);
        host.Frame();

        Assert.Equal(["1:create", "1:enable", "2:start", "2:fixed", "2:update", "2:late", "2:gui", "2:disable"], host.StepsOf("a"));
    }

    [Fact]
    public void In_edit_mode_only_edit_mode_components_are_called_and_play_brings_up_the_others()
    {
        var host = new HeadlessHost(isPlaying: false) { DeltaTime = 0.02f };
        var a = new SceneObject("a");
        a.AddComponent<EditModeRecorder>();
        var b = new SceneObject("b");
        b.AddComponent<Recorder>();
        host.Frame();
        // An edit mode component gets start, update, late and GUI steps but no fixed step while
        // the game is not playing.
        Assert.Equal(["0:create", "0:enable", "1:start", "1:update", "1:late", "1:gui"], host.StepsOf("a"));
        Assert.Empty(host.StepsOf("b"));

        host.Runtime.IsPlaying = true;
        host.Frame();
        // Create and enable carry frame 1, so they ran on the switch to play, before frame 2 was
        // counted.
        Assert.Equal(["1:create", "1:enable", "2:start", "2:fixed", "2:update", "2:late", "2:gui"], host.StepsOf("b"));
    }

    [Fact]
    public void Leaving_play_stops_calling_all_but_edit_mode_components()
    {
        var host = Host();
        new SceneObject("a").AddComponent<EditModeRecorder>();
        new SceneObject("b").AddComponent<Recorder>();
        host.Frame();
        host.Runtime.IsPlaying = false;
        // Made in edit mode: created only once the game plays again, and started then.
        new SceneObject("c").AddComponent<Recorder>();
        host.Frame();
        host.Runtime.IsPlaying = true;
        host.Frame();

        // Seven entries are skipped: create and enable, then the five steps of frame 1. In edit
        // mode frame 2 lacks only the fixed step for "a", while "b" gets nothing in it and later
        // resumes without a second start.
        Assert.Equal(["2:update", "2:late", "2:gui", "3:fixed", "3:update", "3:late", "3:gui"], host.StepsOf("a")[7..]);
        Assert.Equal(["3:fixed", "3:update", "3:late", "3:gui"], host.StepsOf("b")[7..]);
        Assert.Equal(["2:create", "2:enable", "3:start", "3:fixed", "3:update", "3:late", "3:gui"], host.StepsOf("c"));
    }

    /// <summary>
    /// Makes a clone from inside its own creation step, which nests one object's steps within
    /// another's. Template must be set before that step runs, so the component has to be added
    /// under a hold.
    /// </summary>
    private sealed class CloneOnCreate : Component
    {
        public SceneObject? Template;
        protected internal override void OnCreate() => Instantiate(Template!);
    }

    [Fact]
    public void Steps_held_back_by_a_lifecycle_hold_run_in_order_when_it_ends()
    {
        var host = Host();
        var template = new SceneObject("tpl");
        template.SetActive(false);
        template.AddComponent<Recorder>();
        template.SetActive(true);
        // The template has run its own create and enable steps by now; clearing the log leaves
        // only what happens under the hold and after it.
        host.LogLines.Clear();

        using (host.Runtime.DeferLifecycle())
        {
            var x = new SceneObject("x");
            x.AddComponent<CloneOnCreate>().Template = template;
            var y = new SceneObject("y");
            y.SetActive(false);
            y.AddComponent<Recorder>();
            // Switching an object on under the hold must not run its steps early.
            y.SetActive(true);
            Assert.Empty(host.Lines());
        }

        // The clone made by x's creation step runs its own steps inside that step, before y's come.
        Assert.Equal(["tpl(Clone) create", "tpl(Clone) enable", "y create", "y enable"], host.Lines());
    }

    [RequireComponent(typeof(Recorder))]
    private sealed class NeedsRecorder : Component
    {
        public bool SawRecorder;
        /// <summary>
        /// Looks the recorder up during creation, so it proves the required component was already
        /// there at that moment, not just afterwards.
        /// </summary>
        protected internal override void OnCreate() => SawRecorder = GetComponent<Recorder>() is not null;
    }

    [Fact]
    public void Required_component_is_added_and_created_before_the_one_that_needs_it()
    {
        var host = Host();
        var a = new SceneObject("a");
        var needs = a.AddComponent<NeedsRecorder>();
        Assert.True(needs.SawRecorder);
        Assert.Equal(["0:create", "0:enable"], host.StepsOf("a"));
        // Asking again returns the existing component, and the next check shows that this did not
        // add a second recorder either.
        Assert.Same(needs, a.GetOrAddComponent<NeedsRecorder>());
        Assert.Single(a.GetComponents<Recorder>());
    }

    [Fact]
    public void Finding_by_kind_and_tag_sees_only_active_objects_and_enabled_components()
    {
        var host = Host();
        var on = new SceneObject("on") { Tag = "blood" };
        var off = new SceneObject("off") { Tag = "blood" };
        var disabled = new SceneObject("disabled") { Tag = "mud" };
        var r1 = on.AddComponent<Recorder>();
        off.AddComponent<Recorder>();
        // Only the component is off; its object stays active, so the tag search finds the object
        // although the search by kind leaves out its recorder.
        disabled.AddComponent<Recorder>().Enabled = false;
        off.SetActive(false);

        Assert.Equal([r1], host.Runtime.FindObjectsOfType<Recorder>());
        Assert.Equal([on], host.Runtime.FindObjectsWithTag("blood"));
        Assert.Equal([disabled], host.Runtime.FindObjectsWithTag("mud"));
        Assert.Empty(host.Runtime.FindObjectsWithTag("Untagged"));
    }

    [Fact]
    public void Tag_search_into_a_list_appends_in_creation_order_and_skips_what_was_destroyed()
    {
        var host = Host();
        var first = new SceneObject("first") { Tag = "blood" };
        var gone = new SceneObject("gone") { Tag = "blood" };
        var last = new SceneObject("last") { Tag = "blood" };
        // Already holds an object that the search will also match, so the result shows that the
        // list is neither cleared nor freed of duplicates: "last" appears at both ends.
        var results = new List<SceneObject> { last };
        EngineObject.DestroyImmediate(gone);

        host.Runtime.FindObjectsWithTag("blood", results);

        Assert.Equal([last, first, last], results);
    }

    [Fact]
    public void Scene_object_keeps_its_marks_and_rejects_a_layer_outside_0_to_31()
    {
        // The host is not used further, but a runtime has to exist for the objects made next.
        _ = Host();
        var a = new SceneObject("a") { Layer = 31, IsStatic = true };
        var b = new SceneObject("b");
        Assert.Equal(31, a.Layer);
        Assert.True(a.IsStatic);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // Components and scene objects must not share an id, so the id of "a" is compared with
        // that of one of its own components.
        Assert.NotEqual(a.InstanceId, a.Transform.SceneObject.AddComponent<Recorder>().InstanceId);
        // 31 was accepted above, so 32 is the first value past the upper limit.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => b.Layer = 32);
        Assert.Contains("'b'", ex.Message);
    }
}
