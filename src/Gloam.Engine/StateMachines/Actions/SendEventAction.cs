namespace Gloam.Engine.StateMachines;

/// <summary>Sends an event to its own machine when the state is entered, or after a delay.</summary>
[ActionCategory(ActionCategory.StateMachine)]
public sealed class SendEventAction : FsmAction
{
    [Tooltip("The event to send.")]
    public FsmEvent? sendEvent;
    [Tooltip("Seconds to wait before sending; 0 sends on entry.")]
    public FsmFloat delay = 0f;

    private float _timer;

    public override void Reset()
    {
        sendEvent = null;
        delay = 0f;
    }

    public override void OnEnter()
    {
        _timer = 0f;
        if (delay.Value > 0f) return;
        Finish();
        SendEvent(sendEvent);
    }

    public override void OnUpdate()
    {
        _timer += Time.DeltaTime;
        if (!(_timer > delay.Value)) return;
        Finish();
        SendEvent(sendEvent);
    }
}
