namespace Gloam.Engine.StateMachines;

/// <summary>Sends an event to its own machine when the state is entered, or after a delay.</summary>
[ActionCategory(ActionCategory.StateMachine)]
public sealed class SendEventAction : FsmAction
{
    /// <summary>The event to send.</summary>
    [Tooltip("The event to send.")]
    public FsmEvent? sendEvent;
    /// <summary>Seconds to wait before sending; 0 sends on entry.</summary>
    [Tooltip("Seconds to wait before sending; 0 sends on entry.")]
    public FsmFloat delay = 0f;

    private float _timer;

    /// <summary>No event, sent on entry.</summary>
    public override void Reset()
    {
        sendEvent = null;
        delay = 0f;
    }

    /// <summary>Starts the delay; with none, finishes and sends the event at once.</summary>
    public override void OnEnter()
    {
        _timer = 0f;
        if (delay.Value > 0f) return;
        Finish();
        SendEvent(sendEvent);
    }

    /// <summary>Counts the frame's seconds; once past the delay, finishes and sends the event.</summary>
    public override void OnUpdate()
    {
        _timer += Time.DeltaTime;
        if (!(_timer > delay.Value)) return;
        Finish();
        SendEvent(sendEvent);
    }
}
