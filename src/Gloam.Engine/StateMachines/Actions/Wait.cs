namespace Gloam.Engine.StateMachines;

/// <summary>Waits a number of seconds of frame time, then finishes and sends its event.</summary>
[ActionCategory(ActionCategory.Time)]
public sealed class Wait : FsmAction
{
    [Tooltip("Seconds to wait.")]
    public FsmFloat time = 1f;
    [Tooltip("Sent when the time is up; without one, the state's FINISHED follows.")]
    public FsmEvent? finishEvent;

    private float _timer;

    /// <summary>Seconds waited since the state was entered.</summary>
    public float Elapsed => _timer;

    public override void Reset() { time = 1f; finishEvent = null; }

    public override void OnEnter()
    {
        _timer = 0f;
        if (time.Value > 0f) return;
        Finish();
        SendEvent(finishEvent);
    }

    public override void OnUpdate()
    {
        _timer += Time.DeltaTime;
        if (!(_timer > time.Value)) return;
        Finish();
        SendEvent(finishEvent);
    }
}
