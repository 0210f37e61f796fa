/*
 * Runs the commands made by StateMachineEdits through an UndoStack and compares the machine's
 * definition before and after. Most checks rest on two helpers: Machine builds a fresh three-state
 * definition, and Shape flattens a definition into one string, so a single comparison covers order
 * as well as content. Shape cannot tell an object from an equal copy, so the undo tests add
 * identity checks. The last two tests set the runtime playing to see how the edited or plain
 * definition behaves.
 */
using Gloam.Engine.Editing;
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using Gloam.Engine.Tests.StateMachines;

namespace Gloam.Engine.Tests.Editing;

public sealed class StateMachineEditsTests
{
    /// <summary>A → B on GO, B → A on BACK, any state → C on RESET; C starts.</summary>
    private static (HeadlessHost Host, StateMachine Machine) Machine()
    {
        // Edit mode: nothing plays until a test sets IsPlaying.
        var host = new HeadlessHost(isPlaying: false);
        var def = new StateMachineDefinition { StartState = "C" }.AddEvent("GO").AddEvent("BACK").AddEvent("RESET");
        def.AddState("A").AddAction(MachineFixture.N("a")).On("GO", "B");
        def.AddState("B").On("BACK", "A").On("GO", "C");
        def.AddState("C").On("GO", "A");
        def.AddGlobalTransition("RESET", "C");
        var machine = new SceneObject(host.Runtime, "Machine").AddComponent<StateMachine>();
        machine.Definition = def;
        return (host, machine);
    }

    /// <summary>The definition as one line: start, states with their actions and transitions, and the global transitions.</summary>
    private static string Shape(StateMachine m)
    {
        // The cast to Note means this works just for definitions whose actions come from
        // MachineFixture.N. A missing start state shows as "-".
        var def = m.Definition!;
        var states = def.States.Select(s => s.Name + "[" + string.Join(",", s.Actions.Select(a => ((Note)a).label)) + "]{"
            + string.Join(",", s.Transitions.Select(t => t.Event + ">" + t.To)) + "}");
        return $"start {def.StartState ?? "-"}; " + string.Join(" ", states) + "; any{" + string.Join(",", def.GlobalTransitions.Select(t => t.Event + ">" + t.To)) + "}";
    }

    [Fact]
    public void Removing_a_state_takes_the_transitions_into_it_and_the_start_and_undo_puts_each_back_where_it_stood()
    {
        var (_, m) = Machine();
        string before = Shape(m);
        // C is the hardest state to remove: it is the start state, the target of B's GO and the
        // target of the global RESET. Removing it must change all three places, and undo must
        // restore them.
        var c = m.Definition!.States[2];
        var history = new UndoStack();

        history.Execute(StateMachineEdits.RemoveState(m, c));

        Assert.Equal("start -; A[a]{GO>B} B[]{BACK>A}; any{}", Shape(m));
        history.Undo();
        Assert.Equal(before, Shape(m));
        // Shape would also match a rebuilt state of the same name, so this asks for the same
        // object.
        Assert.Same(c, m.Definition.States[2]);
        history.Redo();
        Assert.Equal("start -; A[a]{GO>B} B[]{BACK>A}; any{}", Shape(m));
    }

    [Fact]
    public void Actions_and_transitions_added_and_removed_undo_to_the_very_objects_in_their_places()
    {
        var (_, m) = Machine();
        string before = Shape(m);
        var a = m.Definition!.States[0];
        var first = a.Actions[0];
        var history = new UndoStack();

        // A's actions go from [a] to [a,b], then [c,a,b] with the insert at index 0, then [c,b]
        // once index 1 is removed.
        history.Execute(StateMachineEdits.AddAction(m, a, MachineFixture.N("b")));
        history.Execute(StateMachineEdits.AddAction(m, a, MachineFixture.N("c"), index: 0));
        history.Execute(StateMachineEdits.RemoveAction(m, a, 1));
        history.Execute(StateMachineEdits.SetTransition(m, a, "BACK", "C"));
        // A already has a transition on GO, so this changes its target in place: GO stays ahead of
        // the BACK added just before.
        history.Execute(StateMachineEdits.SetTransition(m, a, "GO", "A"));
        // A null state means the global transitions. GO>B is added after RESET>C, so removing
        // index 0 next takes RESET away and leaves GO>B.
        history.Execute(StateMachineEdits.SetTransition(m, null, "GO", "B"));
        history.Execute(StateMachineEdits.RemoveTransition(m, null, 0));
        history.Execute(StateMachineEdits.AddState(m, "D"));

        Assert.Equal("start C; A[c,b]{GO>A,BACK>C} B[]{BACK>A,GO>C} C[]{GO>A} D[]{}; any{GO>B}", Shape(m));
        // Undo returns false once nothing is left, which ends the loop.
        while (history.Undo()) { }
        Assert.Equal(before, Shape(m));
        Assert.Same(first, a.Actions[0]);
    }

    /// <summary>
    /// Each entry is a function, so its faulty edit is made inside the test against that test's own
    /// machine. The state of another machine is also named "A", which shows that a matching name is
    /// not enough to be accepted.
    /// </summary>
    public static TheoryData<string, Func<StateMachine, EditCommand>> Refused => new()
    {
        { "an event the machine lacks", m => StateMachineEdits.SetTransition(m, m.Definition!.States[0], "JUMP", "B") },
        { "a state the machine lacks", m => StateMachineEdits.SetTransition(m, null, "GO", "Z") },
        { "a name taken", m => StateMachineEdits.AddState(m, "B") },
        { "a state of another machine", m => StateMachineEdits.AddAction(m, new StateDefinition("A"), MachineFixture.N("x")) },
        { "an action past the last", m => StateMachineEdits.RemoveAction(m, m.Definition!.States[0], 1) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_edit_that_would_not_build_is_refused_before_anything_changes(string what, Func<StateMachine, EditCommand> edit)
    {
        var (_, m) = Machine();
        string before = Shape(m);
        // The command is made but not executed, so the refusal has to come from the factory method
        // itself.
        var refused = Record.Exception(() => edit(m));
        Assert.True(refused is ArgumentException or InvalidOperationException, $"{what}: {refused?.GetType().Name ?? "no exception"}");
        Assert.Equal(before, Shape(m));
    }

    [Fact]
    public void The_only_state_cannot_be_removed()
    {
        var host = new HeadlessHost(isPlaying: false);
        var m = new SceneObject(host.Runtime, "M").AddComponent<StateMachine>();
        m.Definition = new StateMachineDefinition();
        var only = m.Definition.AddState("Only");
        Assert.Throws<InvalidOperationException>(() => StateMachineEdits.RemoveState(m, only));
    }

    [Fact]
    public void A_machine_built_before_an_edit_starts_from_the_edited_definition()
    {
        var (host, m) = Machine();
        // Reading its states builds the machine in edit mode, as the overlay does.
        Assert.Equal(3, m.States.Count);
        var c = m.Definition!.States[2];

        // C is the start state, so its new action should run on entry. If the machine built by the
        // read above were kept, "c enter" would be missing from the log.
        new UndoStack().Execute(StateMachineEdits.AddAction(m, c, MachineFixture.N("c")));
        host.Runtime.IsPlaying = true;
        host.Frames(2);

        Assert.Equal("C", m.ActiveStateName);
        Assert.Contains("c enter", host.Lines());
    }

    [Fact]
    public void The_last_transition_taken_names_the_state_it_left_its_event_and_where_it_led()
    {
        var (host, m) = Machine();
        host.Runtime.IsPlaying = true;
        host.Frames(1);
        // Entering the start state does not count as a transition.
        Assert.Null(m.LastTransition);

        // GO leads from C to A and RESET from A back to C. Both events are handled without a frame
        // in between, and the later one is reported.
        m.SendEvent("GO");
        m.SendEvent("RESET");

        Assert.Equal(("A", "RESET", "C"), (m.LastTransitionFrom!.Name, m.LastTransition!.Value.Event.Name, m.LastTransition.Value.To.Name));
    }
}
