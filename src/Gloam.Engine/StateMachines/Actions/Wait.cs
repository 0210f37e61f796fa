namespace Gloam.Engine.StateMachines;

/// <summary>Waits a number of seconds of frame time, then finishes and sends its event.</summary>
[ActionCategory(ActionCategory.Time)]
public sealed class Wait : FsmAction
{
    /// <summary>Seconds to wait.</summary>
    [Tooltip("Seconds to wait.")]
    public FsmFloat time = 1f;
    /// <summary>Sent when the time is up; without one, the state's FINISHED follows.</summary>
    [Tooltip("Sent when the time is up; without one, the state's FINISHED follows.")]
    public FsmEvent? finishEvent;

    private float _timer;

    /// <summary>Seconds waited since the state was entered.</summary>
    public float Elapsed => _timer;

    /// <summary>One second, no event.</summary>
    public override void Reset() { time = 1f; finishEvent = null; }

    /// <summary>Starts the count; a time of 0 or less finishes and sends the event at once.</summary>
    public override void OnEnter()
    {
        _timer = 0f;
        if (time.Value > 0f) return;
        Finish();
        SendEvent(finishEvent);
    }

    /// <summary>Counts the frame's seconds; once past the time, finishes and sends the event.</summary>
    public override void OnUpdate()
    {
        _timer += Time.DeltaTime;
        if (!(_timer > time.Value)) return;
        Finish();
        SendEvent(finishEvent);
    }
}
