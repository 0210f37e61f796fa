namespace Gloam.Engine.StateMachines;

/// <summary>
/// An event a state machine's transitions answer to. Actions hold events that may be unset (null); sending an unset
/// event does nothing. Each machine makes one instance per event name, so transitions match by reference.
/// </summary>
public sealed class FsmEvent
{
    /// <summary>Name of the event every machine sends itself when all actions of its active state have finished.</summary>
    public const string FinishedName = "FINISHED";

    /// <summary>Makes an event called <paramref name="name"/>; in an action's prototype it stands for the machine's event of that name.</summary>
    public FsmEvent(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The event's name, as transitions and <see cref="StateMachine.SendEvent(string)"/> give it.</summary>
    public string Name { get; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
