using Gloam.Engine.Input;

namespace Gloam.Engine.StateMachines;

/// <summary>Waits for a key: sends its event in the frame the key goes down.</summary>
[ActionCategory(ActionCategory.Input)]
public sealed class GetKeyDown : FsmAction
{
    /// <summary>The key to wait for.</summary>
    [Tooltip("The key to wait for.")]
    public Key key = Key.None;
    /// <summary>Sent in the frame the key goes down.</summary>
    [Tooltip("Sent in the frame the key goes down.")]
    public FsmEvent? sendEvent;
    /// <summary>Set in the frame the key goes down, cleared in the others.</summary>
    [Tooltip("Set in the frame the key goes down, cleared in the others."), VariablesOnly]
    public FsmBool? storeResult;

    /// <summary>No key, no event, nothing stored.</summary>
    public override void Reset() { key = Key.None; sendEvent = null; storeResult = null; }

    /// <summary>Stores whether the key went down this frame, and sends the event when it did; never finishes by itself.</summary>
    public override void OnUpdate()
    {
        bool down = Input.GetKeyDown(key);
        if (storeResult is not null) storeResult.Value = down;
        if (down) SendEvent(sendEvent);
    }
}
