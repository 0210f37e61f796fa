using Gloam.Engine.StateMachines;

namespace Gloam.Engine.Editing;

/// <summary>
/// Edits of a state machine's definition, each an <see cref="EditCommand"/>: states, their actions and transitions,
/// and the transitions from any state. Undo puts back the very objects an edit took out, where they stood, so the
/// fields edited on an action before it was removed come back with it. After each step the machine is told (its
/// validate step), so it starts from the definition as it then stands. The machine checks names when it is built;
/// these refuse at once what would not build (a transition to a state it lacks, on an event it does not declare).
/// </summary>
public static class StateMachineEdits
{
    /// <summary>Adds an empty state called <paramref name="name"/> after the last one.</summary>
    /// <exception cref="ArgumentException">The machine has a state of that name, or the name is empty.</exception>
    public static EditCommand AddState(StateMachine machine, string name)
    {
        var def = DefinitionOf(machine);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (def.States.Exists(s => s.Name == name)) throw new ArgumentException($"state machine '{machine.MachineName}' has a state '{name}' already", nameof(name));
        return new StateEdit(machine, new StateDefinition(name), def.States.Count, remove: false);
    }

    /// <summary>
    /// Takes <paramref name="state"/> out, with every transition that leads to it; a start state it was goes back to
    /// the first state. Undo puts all of it back.
    /// </summary>
    /// <exception cref="InvalidOperationException">It is the machine's only state (a machine needs one), or not one of its states.</exception>
    public static EditCommand RemoveState(StateMachine machine, StateDefinition state)
    {
        var def = DefinitionOf(machine);
        int index = def.States.IndexOf(state);
        if (index < 0) throw new InvalidOperationException($"state '{state.Name}' is not a state of machine '{machine.MachineName}'");
        if (def.States.Count == 1) throw new InvalidOperationException($"state '{state.Name}' is the only state of machine '{machine.MachineName}'; a machine needs one");
        return new StateEdit(machine, state, index, remove: true);
    }

    /// <summary>Adds <paramref name="action"/> to <paramref name="state"/> at <paramref name="index"/> (−1: after the last).</summary>
    public static EditCommand AddAction(StateMachine machine, StateDefinition state, FsmAction action, int index = -1)
    {
        ArgumentNullException.ThrowIfNull(action);
        Own(machine, state);
        if (index < 0 || index > state.Actions.Count) index = state.Actions.Count;
        return new ActionEdit(machine, state, action, index, remove: false);
    }

    /// <summary>Takes the action at <paramref name="index"/> out of <paramref name="state"/>.</summary>
    public static EditCommand RemoveAction(StateMachine machine, StateDefinition state, int index)
    {
        Own(machine, state);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, state.Actions.Count);
        return new ActionEdit(machine, state, state.Actions[index], index, remove: true);
    }

    /// <summary>
    /// Sets the transition of <paramref name="state"/> (null: of any state) on <paramref name="fsmEvent"/> to
    /// <paramref name="to"/>: a new one after the others, or a new target for the one there is.
    /// </summary>
    /// <exception cref="ArgumentException">The machine has no such event or no such state.</exception>
    public static EditCommand SetTransition(StateMachine machine, StateDefinition? state, string fsmEvent, string to)
    {
        var def = DefinitionOf(machine);
        if (state is not null) Own(machine, state);
        if (fsmEvent != FsmEvent.FinishedName && !def.Events.Contains(fsmEvent))
            throw new ArgumentException($"state machine '{machine.MachineName}' has no event '{fsmEvent}'", nameof(fsmEvent));
        if (!def.States.Exists(s => s.Name == to)) throw new ArgumentException($"state machine '{machine.MachineName}' has no state '{to}'", nameof(to));
        var list = state?.Transitions ?? def.GlobalTransitions;
        int index = list.FindIndex(t => t.Event == fsmEvent);
        return new TransitionEdit(machine, state, list, index < 0 ? list.Count : index, index < 0 ? null : list[index], new TransitionDefinition(fsmEvent, to));
    }

    /// <summary>Takes the transition at <paramref name="index"/> out of <paramref name="state"/>'s (null: the global ones).</summary>
    public static EditCommand RemoveTransition(StateMachine machine, StateDefinition? state, int index)
    {
        var def = DefinitionOf(machine);
        if (state is not null) Own(machine, state);
        var list = state?.Transitions ?? def.GlobalTransitions;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, list.Count);
        return new TransitionEdit(machine, state, list, index, list[index], null);
    }

    /// <summary>"State 1", "State 2" …: the first such name the machine does not have.</summary>
    public static string NewStateName(StateMachine machine)
    {
        var def = DefinitionOf(machine);
        for (int n = 1; ; n++)
        {
            var name = "State " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!def.States.Exists(s => s.Name == name)) return name;
        }
    }

    private static StateMachineDefinition DefinitionOf(StateMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        return machine.Definition ?? throw new InvalidOperationException($"StateMachine on '{machine.Name}' has no definition to edit");
    }

    private static void Own(StateMachine machine, StateDefinition state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!DefinitionOf(machine).States.Contains(state))
            throw new InvalidOperationException($"state '{state.Name}' is not a state of machine '{machine.MachineName}'");
    }

    private static string Label(string what, StateMachine machine) => $"{what} in '{machine.MachineName}'";

    private sealed class StateEdit(StateMachine machine, StateDefinition state, int index, bool remove) : EditCommand
    {
        // What the removal took with the state: the transitions that led to it (list, place, transition) and the start.
        private readonly List<(List<TransitionDefinition> List, int Index, TransitionDefinition Transition)> _incoming = [];
        private string? _start;

        public override string Label => StateMachineEdits.Label((remove ? "remove state '" : "add state '") + state.Name + "'", machine);
        public override void Do() { if (remove) Take(); else Put(); Changed(machine); }
        public override void Undo() { if (remove) Put(); else Take(); Changed(machine); }

        private void Put()
        {
            var def = machine.Definition!;
            def.States.Insert(Math.Min(index, def.States.Count), state);
            // Back in the order they were taken out, each at its old place.
            for (int i = _incoming.Count - 1; i >= 0; i--)
            {
                var (list, at, t) = _incoming[i];
                list.Insert(Math.Min(at, list.Count), t);
            }
            _incoming.Clear();
            if (_start is not null) def.StartState = _start;
            _start = null;
        }

        private void Take()
        {
            var def = machine.Definition!;
            def.States.Remove(state);
            Incoming(def.GlobalTransitions);
            foreach (var s in def.States) Incoming(s.Transitions);
            if (def.StartState == state.Name) { _start = def.StartState; def.StartState = null; }
        }

        private void Incoming(List<TransitionDefinition> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].To != state.Name) continue;
                _incoming.Add((list, i, list[i]));
                list.RemoveAt(i--);
            }
        }
    }

    private sealed class ActionEdit(StateMachine machine, StateDefinition state, FsmAction action, int index, bool remove) : EditCommand
    {
        public override string Label => StateMachineEdits.Label($"{(remove ? "remove" : "add")} {action.GetType().Name} of '{state.Name}'", machine);
        public override void Do() { if (remove) Take(); else Put(); Changed(machine); }
        public override void Undo() { if (remove) Put(); else Take(); Changed(machine); }
        private void Put() => state.Actions.Insert(Math.Min(index, state.Actions.Count), action);
        private void Take() => state.Actions.Remove(action);
    }

    private sealed class TransitionEdit(StateMachine machine, StateDefinition? state, List<TransitionDefinition> list, int index, TransitionDefinition? before, TransitionDefinition? after) : EditCommand
    {
        public override string Label
        {
            get
            {
                var t = after ?? before!.Value;
                string from = state is null ? "any state" : "'" + state.Name + "'";
                return StateMachineEdits.Label($"{(after is null ? "remove" : "set")} transition {t.Event} from {from} to '{t.To}'", machine);
            }
        }

        public override void Do() { Set(before, after); Changed(machine); }
        public override void Undo() { Set(after, before); Changed(machine); }

        private void Set(TransitionDefinition? from, TransitionDefinition? to)
        {
            if (from is not null && to is not null) list[index] = to.Value;
            else if (to is not null) list.Insert(Math.Min(index, list.Count), to.Value);
            else list.RemoveAt(index);
        }
    }

    private static void Changed(StateMachine machine) => ComponentEdits.Validate(machine);
}
