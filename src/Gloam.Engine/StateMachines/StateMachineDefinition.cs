namespace Gloam.Engine.StateMachines;

/// <summary>
/// What a <see cref="StateMachine"/> is made from: its states with their actions (as prototypes), transitions,
/// events and typed variables. A scene file's <c>StateMachine:</c> block reads into one; code builds one with the
/// <c>Add…</c> calls. Each machine that starts from a definition makes its own copies of the actions, variables and
/// events, so one definition may serve any number of machines and clones.
/// </summary>
public sealed class StateMachineDefinition
{
    /// <summary>Name shown in the overlay and log lines; the object's name when null.</summary>
    public string? Name { get; set; }
    /// <summary>The state entered when the machine starts; the first state when null.</summary>
    public string? StartState { get; set; }
    /// <summary>Whether each transition is written to the log.</summary>
    public bool Debug { get; set; }

    /// <summary>The events transitions and actions may name, FINISHED aside (every machine has it).</summary>
    public List<string> Events { get; } = [];
    /// <summary>The variables with their types and starting values, in order.</summary>
    public List<VariableDefinition> Variables { get; } = [];
    /// <summary>The states, in order.</summary>
    public List<StateDefinition> States { get; } = [];
    /// <summary>Transitions taken from any state: event to state. A state's own transition on the same event comes first.</summary>
    public List<TransitionDefinition> GlobalTransitions { get; } = [];

    /// <summary>Declares the event <paramref name="name"/>.</summary>
    public StateMachineDefinition AddEvent(string name)
    {
        if (!Events.Contains(name)) Events.Add(name);
        return this;
    }

    /// <summary>Declares a variable; <paramref name="initial"/> must suit <paramref name="type"/> (null gives the type's default).</summary>
    public StateMachineDefinition AddVariable(string name, FsmVariableType type, object? initial = null)
    {
        Variables.Add(new VariableDefinition(name, type, initial));
        return this;
    }

    /// <summary>Declares a bool variable.</summary>
    public StateMachineDefinition AddBool(string name, bool initial = false) => AddVariable(name, FsmVariableType.Bool, initial);

    /// <summary>Adds a state and returns it, to give it actions and transitions.</summary>
    public StateDefinition AddState(string name)
    {
        var state = new StateDefinition(name);
        States.Add(state);
        return state;
    }

    /// <summary>Adds a transition on <paramref name="fsmEvent"/> to <paramref name="to"/> from any state.</summary>
    public StateMachineDefinition AddGlobalTransition(string fsmEvent, string to)
    {
        GlobalTransitions.Add(new TransitionDefinition(fsmEvent, to));
        return this;
    }

    /// <summary>A copy whose action prototypes have their object references passed through <paramref name="map"/>, for clones.</summary>
    internal StateMachineDefinition Remapped(Func<object?, object?> map)
    {
        var copy = new StateMachineDefinition { Name = Name, StartState = StartState, Debug = Debug };
        copy.Events.AddRange(Events);
        foreach (var v in Variables) copy.Variables.Add(v with { Initial = map(v.Initial) });
        copy.GlobalTransitions.AddRange(GlobalTransitions);
        foreach (var s in States)
        {
            var state = copy.AddState(s.Name);
            state.Transitions.AddRange(s.Transitions);
            foreach (var a in s.Actions) state.Actions.Add(ActionBinder.RemapReferences(a, map));
        }
        return copy;
    }
}

/// <summary>A state of a <see cref="StateMachineDefinition"/>.</summary>
public sealed class StateDefinition(string name)
{
    /// <summary>The state's name.</summary>
    public string Name { get; } = name;
    /// <summary>Prototypes of the state's actions, in order; each machine runs copies.</summary>
    public List<FsmAction> Actions { get; } = [];
    /// <summary>The state's transitions: event to state.</summary>
    public List<TransitionDefinition> Transitions { get; } = [];

    /// <summary>Adds an action prototype.</summary>
    public StateDefinition AddAction(FsmAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Actions.Add(action);
        return this;
    }

    /// <summary>Adds a transition on <paramref name="fsmEvent"/> to the state <paramref name="to"/>.</summary>
    public StateDefinition On(string fsmEvent, string to)
    {
        Transitions.Add(new TransitionDefinition(fsmEvent, to));
        return this;
    }
}

/// <summary>A variable of a definition: its name, type and starting value.</summary>
public readonly record struct VariableDefinition(string Name, FsmVariableType Type, object? Initial);

/// <summary>A transition of a definition, by names.</summary>
public readonly record struct TransitionDefinition(string Event, string To);
