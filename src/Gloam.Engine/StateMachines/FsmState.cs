namespace Gloam.Engine.StateMachines;

/// <summary>A state of a running machine: its actions in order and the transitions that leave it.</summary>
public sealed class FsmState
{
    internal FsmAction[] ActionArray = [];
    internal FsmTransition[] TransitionArray = [];
    // Which steps each action overrides, found once so a step never calls an empty method.
    internal ActionSteps[] Steps = [];
    // The steps any of the actions overrides, so a step no action takes is skipped whole.
    internal ActionSteps AnySteps;

    internal FsmState(string name) => Name = name;

    /// <summary>The state's name, unique in its machine.</summary>
    public string Name { get; }
    /// <summary>The actions, in the order they run.</summary>
    public IReadOnlyList<FsmAction> Actions => ActionArray;
    /// <summary>The transitions: event to state.</summary>
    public IReadOnlyList<FsmTransition> Transitions => TransitionArray;

    /// <summary>The state a transition of this state takes on <paramref name="fsmEvent"/>; null when none does.</summary>
    public FsmState? TargetOf(FsmEvent fsmEvent)
    {
        var transitions = TransitionArray;
        for (int i = 0; i < transitions.Length; i++)
            if (ReferenceEquals(transitions[i].Event, fsmEvent)) return transitions[i].To;
        return null;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>A transition: on <see cref="Event"/>, the machine goes to <see cref="To"/>.</summary>
public readonly record struct FsmTransition(FsmEvent Event, FsmState To);

[Flags]
internal enum ActionSteps : byte
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
