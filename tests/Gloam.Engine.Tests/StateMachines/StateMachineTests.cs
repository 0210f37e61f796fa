/*
 * Pins down how a state machine runs: when actions are entered, updated and exited, how events
 * choose transitions, and how variables, errors and clones behave. A test usually builds a
 * definition in code, gives it to a MachineFixture, and runs single frames, since much of the
 * contract is about which frame a step falls in. The Note actions log their steps, and Notes
 * returns those lines in order, so expected lists read as a timeline. In a machine's first frame
 * the start state is entered, and its actions are updated from the second on.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using static Gloam.Engine.Tests.StateMachines.MachineFixture;

namespace Gloam.Engine.Tests.StateMachines;

public class StateMachineTests
{
    /// <summary>
    /// Builds a new definition at each call, so tests share no actions. StartState is left unset,
    /// and the machine then begins in A, the state added first.
    /// </summary>
    private static StateMachineDefinition TwoStates()
    {
        var def = new StateMachineDefinition().AddEvent("GO").AddEvent("BACK");
        def.AddState("A").AddAction(N("a1")).AddAction(N("a2")).On("GO", "B");
        def.AddState("B").AddAction(N("b1")).On("BACK", "A");
        return def;
    }

    [Fact]
    public void The_start_state_is_entered_in_the_first_frame_and_its_actions_update_from_the_next_in_order()
    {
        var f = new MachineFixture(TwoStates());
        // The first frame enters the state and updates nothing.
        f.Frame();
        Assert.Equal("A", f.Machine.ActiveStateName);
        Assert.Equal(["a1 enter", "a2 enter"], f.Notes());

        f.Frames(2);
        Assert.Equal(["a1 enter", "a2 enter", "a1 update", "a2 update", "a1 update", "a2 update"], f.Notes());
        // Three frames have run, but the entry frame adds no time, which leaves two steps of 1/60
        // s.
        Approx.Equal(2f / 60f, f.Machine.StateTime);
    }

    [Fact]
    public void A_transition_exits_every_entered_action_in_order_then_enters_the_new_state_at_once()
    {
        var f = new MachineFixture(TwoStates());
        f.Frames(2);
        // Drops the lines from entry and the first update, so the lists below begin with the
        // transition.
        f.Host.LogLines.Clear();

        // Sent from outside a frame, the event is handled before the call returns: exits, entry,
        // and the state time back at zero.
        f.Machine.SendEvent("GO");

        Assert.Equal("B", f.Machine.ActiveStateName);
        Assert.Equal("GO", f.Machine.LastEventName);
        Assert.Equal(0f, f.Machine.StateTime);
        Assert.Equal(["a1 exit", "a2 exit", "b1 enter"], f.Notes());
        f.Frame();
        Assert.Equal(["a1 exit", "a2 exit", "b1 enter", "b1 update"], f.Notes());
    }

    [Fact]
    public void A_state_entered_during_a_frame_s_steps_is_first_updated_in_the_next_frame()
    {
        var def = new StateMachineDefinition().AddEvent("GO");
        // This action sends GO from its own update, so the transition happens in the middle of the
        // second frame.
        def.AddState("A").AddAction(N("a1", sendOnUpdate: "GO")).On("GO", "B");
        def.AddState("B").AddAction(N("b1"));
        var f = new MachineFixture(def);
        f.Frames(2);
        // The list ends with "b1 enter": B is entered in the second frame but must wait for the
        // third to be updated.
        Assert.Equal(["a1 enter", "a1 update", "a1 exit", "b1 enter"], f.Notes());
        f.Frame();
        Assert.Equal("b1 update", f.Notes()[^1]);
    }

    [Fact]
    public void An_event_sent_from_OnEnter_leaves_the_later_actions_unentered_and_unexited()
    {
        var def = new StateMachineDefinition().AddEvent("SKIP");
        // The second action leaves the state while it is still being entered, before the third has
        // had its turn.
        def.AddState("A").AddAction(N("a1")).AddAction(N("a2", sendOnEnter: "SKIP")).AddAction(N("a3")).On("SKIP", "B");
        def.AddState("B").AddAction(N("b1"));
        var f = new MachineFixture(def);

        f.Frame();

        // Exits match entries: a1 and a2 were entered and are exited, while a3 appears in neither
        // list.
        Assert.Equal(["a1 enter", "a2 enter", "a1 exit", "a2 exit", "b1 enter"], f.Notes());
        Assert.Equal("B", f.Machine.ActiveStateName);
    }

    [Fact]
    public void An_event_sent_during_an_update_skips_the_later_actions_of_that_step()
    {
        var def = new StateMachineDefinition().AddEvent("GO");
        def.AddState("A").AddAction(N("a1", sendOnUpdate: "GO")).AddAction(N("a2")).On("GO", "B");
        // B is empty and so finishes on entry, but it has no FINISHED transition, and the machine
        // stays there.
        def.AddState("B");
        var f = new MachineFixture(def);
        f.Frames(2);

        // The second action loses its update, because the state was left first, but not its exit,
        // because it had been entered.
        Assert.Equal(["a1 enter", "a2 enter", "a1 update", "a1 exit", "a2 exit"], f.Notes());
        Assert.Equal("B", f.Machine.ActiveStateName);
    }

    [Fact]
    public void FINISHED_follows_once_every_action_has_finished_and_finished_actions_are_no_longer_updated()
    {
        var def = new StateMachineDefinition();
        // A count of 0 finishes inside OnEnter, and 2 finishes in the second update, which falls
        // in the third frame.
        def.AddState("A").AddAction(N("quick", finishAfter: 0)).AddAction(N("slow", finishAfter: 2)).On(FsmEvent.FinishedName, "B");
        def.AddState("B").AddAction(N("b1"));
        var f = new MachineFixture(def);

        f.Frames(2);
        // One action has finished and the other has had one update of two, so the state must hold.
        Assert.Equal("A", f.Machine.ActiveStateName);
        f.Frame();

        // "quick" has no update line, since it finished on entry, yet it is still exited with the
        // state.
        Assert.Equal(["quick enter", "slow enter", "slow update", "slow update", "quick exit", "slow exit", "b1 enter"], f.Notes());
        Assert.Equal(FsmEvent.FinishedName, f.Machine.LastEventName);
    }

    [Fact]
    public void A_state_without_actions_finishes_on_entry()
    {
        var def = new StateMachineDefinition();
        def.AddState("Empty").On(FsmEvent.FinishedName, "Next");
        def.AddState("Next").AddAction(N("n"));
        var f = new MachineFixture(def);
        // A single frame is enough: Empty is entered, finishes with nothing to wait for, and hands
        // over to Next.
        f.Frame();
        Assert.Equal("Next", f.Machine.ActiveStateName);
    }

    [Theory]
    [InlineData("A", "HOME", "Home")]   // only a global transition answers
    [InlineData("A", "GO", "B")]        // the state's own transition comes before the global one on the same event
    [InlineData("B", "GO", "Home")]
    public void Global_transitions_answer_from_any_state_after_the_state_s_own(string from, string sent, string expected)
    {
        // StartState overrides the rule that the first state added is the start. GO leads to B
        // from A's own transition and to Home globally, so the outcome tells which one answered.
        var def = new StateMachineDefinition { StartState = from }.AddEvent("GO").AddEvent("HOME")
            .AddGlobalTransition("HOME", "Home").AddGlobalTransition("GO", "Home");
        def.AddState("A").On("GO", "B");
        def.AddState("B");
        def.AddState("Home");
        var f = new MachineFixture(def);
        // The start state has to be entered before an event can leave it.
        f.Frame();

        f.Machine.SendEvent(sent);

        Assert.Equal(expected, f.Machine.ActiveStateName);
    }

    [Fact]
    public void Unset_events_do_nothing_and_events_without_a_transition_are_only_recorded()
    {
        var f = new MachineFixture(TwoStates());
        f.Frame();

        // The cast picks the FsmEvent overload, the one that actions use for an optional event
        // field. An unset event is not even recorded, so the last name stays empty.
        f.Machine.SendEvent((FsmEvent?)null);
        Assert.Equal("", f.Machine.LastEventName);
        // BACK is declared but A has no transition for it: the name is recorded and the state
        // stays.
        f.Machine.SendEvent("BACK");
        Assert.Equal("BACK", f.Machine.LastEventName);
        Assert.Equal("A", f.Machine.ActiveStateName);
        Assert.Equal(["a1 enter", "a2 enter"], f.Notes());
        // An undeclared name is refused with an exception, so a misspelled event does not pass for
        // one that nobody answers.
        var ex = Assert.Throws<KeyNotFoundException>(() => f.Machine.SendEvent("NOPE"));
        // The message gives the machine's name first and then its object's; the Looper test shows
        // the two apart.
        Assert.Equal("state machine 'Machine' on 'Machine' has no event 'NOPE'", ex.Message);
    }

    [Fact]
    public void A_machine_that_keeps_transitioning_in_one_frame_stops_with_an_error_naming_its_states()
    {
        var def = new StateMachineDefinition { Name = "Looper" };
        // Both states are empty and finish on entry, so each transition sets off the next within
        // the same frame.
        def.AddState("Ping").On(FsmEvent.FinishedName, "Pong");
        def.AddState("Pong").On(FsmEvent.FinishedName, "Ping");
        var f = new MachineFixture(def);

        f.Frames(3);

        // Three frames ran but one error was logged, so the stopped machine does not start its
        // round again.
        var error = Assert.Single(f.Host.Errors);
        // The limit is read from the constant, so the test follows a change to its number.
        Assert.StartsWith($"state machine 'Looper' on 'Machine' made more than {StateMachine.MaxTransitionsPerFrame} transitions in one frame and stopped; it was going round ", error.Text);
        // The trail holds the last six states. Which of the two comes last can depend on whether
        // the limit is odd or even.
        Assert.EndsWith("going round Ping -> Pong -> Ping -> Pong -> Ping -> Pong", error.Text);
        Assert.True(f.Machine.IsStopped);
    }

    [Fact]
    public void A_failing_action_is_logged_with_its_state_and_machine_and_the_machine_runs_on()
    {
        var def = new StateMachineDefinition();
        var broken = N("broken");
        // Set on the action directly, because N has no parameter for it.
        broken.failOnUpdate = true;
        def.AddState("A").AddAction(broken);
        var f = new MachineFixture(def);

        f.Frames(3);

        // The first frame enters, and the second and third each fail. The first failure is logged
        // and the second is merely counted, which gives one error here and a count of 2 below.
        var error = Assert.Single(f.Host.ErrorList());
        // Two layers of text: the runtime names the failed step and its object, then the machine
        // names the action, state and machine around the action's own message.
        Assert.StartsWith("per-frame step of StateMachine on 'Machine' failed: System.InvalidOperationException: action Note in state 'A' of machine 'Machine' failed: broken on purpose", error.Text);
        Assert.Equal(2, Runtime.FailureCount(f.Machine, "per-frame step"));
        Assert.Equal("A", f.Machine.ActiveStateName);
    }

    [Fact]
    public void A_disabled_machine_runs_no_action_and_resumes_where_it_was()
    {
        var f = new MachineFixture(TwoStates());
        f.Frame();
        f.Machine.Enabled = false;
        f.Frames(3);
        // Disabling is not leaving the state: no exit is logged, and no update either.
        Assert.Equal(["a1 enter", "a2 enter"], f.Notes());
        f.Machine.Enabled = true;
        f.Frame();
        // After enabling, the first step is an update with no second entry, so the state was kept.
        Assert.Equal(["a1 enter", "a2 enter", "a1 update", "a2 update"], f.Notes());
    }

    [Theory]
    [InlineData(FsmVariableType.Bool, true)]
    [InlineData(FsmVariableType.Int, 42)]
    [InlineData(FsmVariableType.Float, 2.5f)]
    [InlineData(FsmVariableType.String, "hello")]
    public void Behaviours_read_and_write_typed_variables_by_name(FsmVariableType type, object value)
    {
        var def = new StateMachineDefinition().AddVariable("v", type);
        def.AddState("A");
        var m = new MachineFixture(def).Machine;

        // Held as an object so that the two checks below serve the four types alike.
        object read;
        switch (type)
        {
            case FsmVariableType.Bool: m.SetBool("v", (bool)value); read = m.GetBool("v"); break;
            case FsmVariableType.Int: m.SetInt("v", (int)value); read = m.GetInt("v"); break;
            case FsmVariableType.Float: m.SetFloat("v", (float)value); read = m.GetFloat("v"); break;
            // The default branch stands for String, the one type left among the rows.
            default: m.SetString("v", (string)value); read = m.GetString("v"); break;
        }

        Assert.Equal(value, read);
        // RawValue gives the same value without its type's getter, which shows that the setter
        // reached the variable itself.
        Assert.Equal(value, m.FindVariable("v")!.RawValue);
    }

    [Fact]
    public void Vec3_and_object_variables_start_from_their_definition()
    {
        // The host is made by hand, because Target must exist in the runtime before the definition
        // that refers to it.
        var host = new HeadlessHost();
        var target = new SceneObject(host.Runtime, "Target");
        var def = new StateMachineDefinition().AddVariable("at", FsmVariableType.Vec3, new Vec3(1f, 2f, 3f)).AddVariable("who", FsmVariableType.Object, target);
        def.AddState("A");
        var m = new SceneObject(host.Runtime, "M").AddComponent<StateMachine>();
        m.Definition = def;

        // No frame has run, so setting the definition is enough to make the variables readable.
        Assert.Equal(new Vec3(1f, 2f, 3f), m.GetVec3("at"));
        Assert.Same(target, m.GetObject("who"));
        m.SetVec3("at", Vec3.One);
        Assert.Equal(Vec3.One, m.GetVec3("at"));
    }

    [Fact]
    public void Unknown_variables_and_wrong_types_are_refused_with_the_name()
    {
        var def = new StateMachineDefinition().AddVariable("count", FsmVariableType.Int);
        def.AddState("A");
        var m = new MachineFixture(def).Machine;

        // An unknown name and a wrong type throw different exceptions: KeyNotFoundException here,
        // and InvalidOperationException for a bool written to an int.
        Assert.Equal("state machine 'Machine' on 'Machine' has no variable 'lit'", Assert.Throws<KeyNotFoundException>(() => m.GetBool("lit")).Message);
        Assert.Equal("variable 'count' of state machine 'Machine' is a int, not a bool", Assert.Throws<InvalidOperationException>(() => m.SetBool("count", true)).Message);
    }

    [Fact]
    public void Definitions_that_name_missing_states_events_or_variables_fail_when_the_machine_starts()
    {
        var def = new StateMachineDefinition().AddEvent("GO");
        def.AddState("A").AddAction(new SetBoolValue { boolVariable = FsmBool.Variable("ghost") });
        var f = new MachineFixture(def);
        // The machine starts inside this frame, so its failure is logged by the host and does not
        // reach the test as an exception.
        f.Frame();
        Assert.Contains("SetBoolValue in state 'A' of machine 'Machine': field 'boolVariable' names bool variable 'ghost', which the machine does not have",
            Assert.Single(f.Host.Errors).Text);

        var def2 = new StateMachineDefinition();
        // Both the event GO and the state B are missing here. The message names the event, so that
        // check comes first.
        def2.AddState("A").On("GO", "B");
        var m2 = new MachineFixture(def2).Machine;
        // Started by a direct call, the machine throws to its caller.
        Assert.Equal("state machine 'Machine' on 'Machine' state 'A' answer to event 'GO', which the machine does not have",
            Assert.Throws<InvalidOperationException>(() => m2.StartMachine()).Message);
    }

    [Fact]
    public void Machines_made_from_one_definition_and_clones_keep_their_own_variables()
    {
        var host = new HeadlessHost();
        var def = new StateMachineDefinition().AddBool("lit");
        // The action holds a variable's name and not the variable, so each machine can tie it to
        // its own "lit".
        def.AddState("A").AddAction(new SetBoolValue { boolVariable = FsmBool.Variable("lit"), boolValue = true });
        var template = new SceneObject(host.Runtime, "T");
        var first = template.AddComponent<StateMachine>();
        first.Definition = def;
        var clone = host.Runtime.Instantiate(template).GetComponent<StateMachine>()!;
        first.SetBool("lit", false);

        // The clone is started and the first machine is not, so the one action that runs must
        // write to the clone's variable.
        clone.StartMachine();

        Assert.True(clone.GetBool("lit"));
        Assert.False(first.GetBool("lit"));
        // The clone also gets a definition of its own, so it does not share that object with the
        // first machine.
        Assert.NotSame(first.Definition, clone.Definition);
    }

    /// <summary>
    /// Logs its three kinds of step with the frame number, to show their order and the frames in
    /// which they run.
    /// </summary>
    private sealed class EveryStep : FsmAction
    {
        public string label = "";
        public override void OnFixedUpdate() => Log.Info($"{label} fixed {Time.FrameCount}");
        public override void OnUpdate() => Log.Info($"{label} update {Time.FrameCount}");
        /// <summary>
        /// Finishing in the late step lets frame 3 log all three lines first. The number is the
        /// runtime's frame count, so the test needs a fresh host.
        /// </summary>
        public override void OnLateUpdate() { Log.Info($"{label} late {Time.FrameCount}"); if (Time.FrameCount == 3) Finish(); }
    }

    [Fact]
    public void Fixed_and_late_steps_run_on_the_machine_s_own_steps_from_the_frame_after_entry_until_the_action_finishes()
    {
        var def = new StateMachineDefinition();
        def.AddState("A").AddAction(new EveryStep { label = "s" });
        var f = new MachineFixture(def);
        f.Host.DeltaTime = 0.02f;   // one fixed step a frame

        // Frame 1 enters the state, frames 2 and 3 run the steps, and frame 4 must add nothing
        // once the action has finished.
        f.Frames(4);

        // Within a frame the fixed step comes first, then the update, then the late step. The
        // filter on "s " keeps other log lines out.
        Assert.Equal(["s fixed 2", "s update 2", "s late 2", "s fixed 3", "s update 3", "s late 3"],
            f.Host.Lines().Where(l => l.StartsWith("s ", StringComparison.Ordinal)));
    }
}
