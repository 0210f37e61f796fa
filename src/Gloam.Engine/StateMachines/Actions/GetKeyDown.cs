using Gloam.Engine.Input;

namespace Gloam.Engine.StateMachines;

/// <summary>Waits for a key: sends its event in the frame the key goes down.</summary>
[ActionCategory(ActionCategory.Input)]
public sealed class GetKeyDown : FsmAction
{
    [Tooltip("The key to wait for.")]
    public Key key = Key.None;
    [Tooltip("Sent in the frame the key goes down.")]
    public FsmEvent? sendEvent;
    [Tooltip("Set in the frame the key goes down, cleared in the others."), VariablesOnly]
    public FsmBool? storeResult;

    public override void Reset() { key = Key.None; sendEvent = null; storeResult = null; }

    public override void OnUpdate()
    {
        bool down = Input.GetKeyDown(key);
        if (storeResult is not null) storeResult.Value = down;
        if (down) SendEvent(sendEvent);
    }
}
