using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>
/// Base of every state-machine action. A state runs its actions in their listed order: <see cref="OnEnter"/> when
/// the state is entered, then, from the next frame on and until the action calls <see cref="Finish"/>,
/// <see cref="OnUpdate"/>, <see cref="OnFixedUpdate"/> and <see cref="OnLateUpdate"/> on the machine's own component
/// steps, and <see cref="OnExit"/> when the state is left. Public fields are the settings a scene file stores with
/// the action; <see cref="Reset"/> gives them their starting values.
/// </summary>
public abstract class FsmAction
{
    private StateMachine? _fsm;

    /// <summary>The machine this action runs in.</summary>
    public StateMachine Fsm => _fsm ?? throw new InvalidOperationException($"{GetType().Name} is not in a running state machine");
    /// <summary>The state this action belongs to.</summary>
    public FsmState State { get; internal set; } = null!;
    /// <summary>Whether the action has finished since its state was last entered; a finished action is not updated.</summary>
    public bool Finished { get; internal set; }

    /// <summary>The scene object of the owning machine.</summary>
    protected SceneObject Owner => Fsm.SceneObject;
    /// <summary>The runtime of the owning machine.</summary>
    protected Runtime Runtime => Fsm.Runtime;
    /// <summary>The runtime's frame time.</summary>
    protected GameTime Time => Fsm.Runtime.Time;
    /// <summary>The input of this frame.</summary>
    protected InputState Input => Fsm.Runtime.Input;
    /// <summary>The runtime's log.</summary>
    protected Log Log => Fsm.Runtime.Log;

    internal void Attach(StateMachine fsm, FsmState state)
    {
        _fsm = fsm;
        State = state;
    }

    /// <summary>Marks the action finished; finishing again has no further effect. When all actions of the state have finished the machine sends FINISHED.</summary>
    public void Finish() => Finished = true;

    /// <summary>The value field <paramref name="field"/> holds; a step that needs one fails, naming it, when it is unset.</summary>
    protected T Required<T>(T? value, string field) where T : FsmVar
        => value ?? throw new InvalidOperationException($"{GetType().Name} in state '{State.Name}': '{field}' is not set");

    /// <summary>Sends <paramref name="fsmEvent"/> to the owning machine; an unset event does nothing.</summary>
    protected void SendEvent(FsmEvent? fsmEvent) => Fsm.SendEvent(fsmEvent);

    /// <summary>Gives every setting its starting value: done when the action is added to a state, and by editors.</summary>
    public virtual void Reset() { }
    /// <summary>The state was entered.</summary>
    public virtual void OnEnter() { }
    /// <summary>Every frame after the one the state was entered in, until the action finishes.</summary>
    public virtual void OnUpdate() { }
    /// <summary>Every fixed step after the frame the state was entered in, until the action finishes.</summary>
    public virtual void OnFixedUpdate() { }
    /// <summary>Every late pass after the frame the state was entered in, until the action finishes.</summary>
    public virtual void OnLateUpdate() { }
    /// <summary>The state is being left; events sent from here are ignored.</summary>
    public virtual void OnExit() { }

    /// <summary>A field-for-field copy, which the machine then points at its own variables and events.</summary>
    internal FsmAction ShallowCopy() => (FsmAction)MemberwiseClone();

    /// <inheritdoc/>
    public override string ToString() => GetType().Name;
}
