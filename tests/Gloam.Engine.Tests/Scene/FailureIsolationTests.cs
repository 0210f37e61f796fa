/*
 * Checks that an exception in one component's step is logged and does not stop other components,
 * later steps or later frames. Thrower fails in the step named by its static FailIn, which each
 * test sets before adding the component, and writes a line before and after the point of failure.
 * The tests then compare those lines, the Recorder steps of neighbouring components and the host's
 * error list.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests;

public class FailureIsolationTests
{
    /// <summary>Throws in the chosen step after noting "{step} before"; "{step} after" would show the rest ran.</summary>
    private sealed class Thrower : Component
    {
        /// <summary>
        /// Static because AddComponent already runs the create and enable steps, before a field of
        /// the new instance could be set. The value outlives a test, so each test has to assign it;
        /// xUnit runs the tests of one class one after another, so they do not overwrite each
        /// other's choice.
        /// </summary>
        public static string FailIn = "";

        private void Run(string step)
        {
            Log.Info($"{Name} {step} before");
            if (step == FailIn) throw new InvalidOperationException("boom in " + step);
            Log.Info($"{Name} {step} after");
        }

        protected internal override void OnCreate() => Run("create");
        protected internal override void OnEnable() => Run("enable");
        protected internal override void OnStart() => Run("start");
        protected internal override void OnFixedUpdate() => Run("fixed");
        protected internal override void OnUpdate() => Run("update");
        protected internal override void OnLateUpdate() => Run("late");
        /// <summary>
        /// Only the repaint event is counted, which gives one "gui" entry per frame whatever other
        /// GUI events arrive.
        /// </summary>
        protected internal override void OnGui() { if (Gui.CurrentEvent.Type == GuiEventType.Repaint) Run("gui"); }
    }

    [Theory]
    [InlineData("create", "creation step")]
    [InlineData("enable", "enable step")]
    [InlineData("start", "start step")]
    [InlineData("fixed", "fixed step")]
    [InlineData("update", "per-frame step")]
    [InlineData("late", "late pass")]
    [InlineData("gui", "GUI pass")]
    public void A_throwing_step_is_logged_and_abandoned_while_everything_else_goes_on(string step, string stepName)
    {
        var host = new HeadlessHost { DeltaTime = 0.02f };
        Thrower.FailIn = step;
        // The thrower comes first on its object and in the scene, so whatever follows it proves the frame went on.
        var bad = new SceneObject("bad");
        bad.AddComponent<Thrower>();
        bad.AddComponent<Recorder>();
        new SceneObject("good").AddComponent<Recorder>();
        host.Frames(2);

        var errors = host.ErrorList();
        Assert.All(errors, e => Assert.Contains("boom in " + step, e.Text));
        // Two frames make the recurring steps fail twice but create, enable and start only once,
        // so just the first entry is examined in detail.
        var error = errors[0];
        Assert.Contains(stepName, error.Text);
        Assert.Contains("Thrower", error.Text);
        Assert.Contains("'bad'", error.Text);
        Assert.Contains("InvalidOperationException", error.Text);
        Assert.DoesNotContain($"bad {step} after", host.Lines());

        // The other components, on the same object and elsewhere, got both frames in full.
        string[] full = ["0:create", "0:enable", "1:start", "1:fixed", "1:update", "1:late", "1:gui", "2:fixed", "2:update", "2:late", "2:gui"];
        // Thrower and Recorder share the object "bad", so Thrower's own entries, such as "1:update
        // before", are filtered out to leave the recorder's.
        Assert.Equal(full, host.StepsOf("bad").FindAll(s => !s.Contains("before") && !s.Contains("after")));
        Assert.Equal(full, host.StepsOf("good"));
    }

    [Theory]
    [InlineData("fixed")]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("gui")]
    public void A_component_whose_step_threw_is_called_again_at_its_next_step(string step)
    {
        var host = new HeadlessHost { DeltaTime = 0.02f };
        Thrower.FailIn = step;
        new SceneObject("bad").AddComponent<Thrower>();
        host.Frames(12);

        Assert.Equal(12, host.StepsOf("bad").Count(s => s.EndsWith($":{step} before")));
        // The first failure in full, then the running count at the tenth: a step failing every frame does not flood the log.
        var errors = host.ErrorList();
        // Of the twelve failures only the 1st and the 10th are logged; the 2nd to 9th, 11th and
        // 12th leave no entry.
        Assert.Equal(2, errors.Count);
        Assert.Contains("of Thrower on 'bad' failed: ", errors[0].Text);
        Assert.Contains("of Thrower on 'bad' has failed 10 times, the last with: ", errors[1].Text);
        // One failure per frame puts the tenth nine frames after the first, so the difference plus
        // one is 10.
        Assert.Equal(10, errors[1].Frame - errors[0].Frame + 1);
    }

    [Fact]
    public void A_failing_start_still_leaves_the_component_running_every_frame()
    {
        var host = new HeadlessHost { DeltaTime = 0.02f };
        Thrower.FailIn = "start";
        new SceneObject("bad").AddComponent<Thrower>();
        host.Frames(2);

        // A start step that threw counts as done: it is not tried again in frame 2, yet both
        // updates run to their end.
        Assert.Equal(1, host.StepsOf("bad").Count(s => s.EndsWith(":start before")));
        Assert.Equal(2, host.StepsOf("bad").Count(s => s.EndsWith(":update after")));
    }
}
