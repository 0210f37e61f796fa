namespace Gloam.Engine.StateMachines;

/// <summary>Compares two floats within a tolerance and sends the event of the outcome: equal, less than or greater than.</summary>
[ActionCategory(ActionCategory.Logic)]
public sealed class FloatCompare : FsmAction
{
    /// <summary>The first float.</summary>
    [Tooltip("The first float.")]
    public FsmFloat float1 = 0f;
    /// <summary>The float it is compared with.</summary>
    [Tooltip("The float it is compared with.")]
    public FsmFloat float2 = 0f;
    /// <summary>Differences up to this count as equal.</summary>
    [Tooltip("Differences up to this count as equal.")]
    public FsmFloat tolerance = 0f;
    /// <summary>Sent when the two are equal within the tolerance.</summary>
    [Tooltip("Sent when the two are equal within the tolerance.")]
    public FsmEvent? equal;
    /// <summary>Sent when the first is less than the second.</summary>
    [Tooltip("Sent when the first is less than the second.")]
    public FsmEvent? lessThan;
    /// <summary>Sent when the first is greater than the second.</summary>
    [Tooltip("Sent when the first is greater than the second.")]
    public FsmEvent? greaterThan;
    /// <summary>Repeat every frame while the state is active.</summary>
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    /// <summary>Both floats and the tolerance 0, no events; compares once.</summary>
    public override void Reset() { float1 = 0f; float2 = 0f; tolerance = 0f; equal = null; lessThan = null; greaterThan = null; everyFrame = false; }
    /// <summary>Compares and sends the outcome's event; finishes unless <see cref="everyFrame"/> is set.</summary>
    public override void OnEnter() { Compare(); if (!everyFrame) Finish(); }
    /// <summary>Compares again and sends the outcome's event.</summary>
    public override void OnUpdate() => Compare();

    private void Compare()
    {
        float a = float1.Value, b = float2.Value;
        // The tolerance is tested first and its bound is inclusive: 1 and 1.5 with tolerance 0.5
        // count as equal, while with 0.25 they send lessThan.
        SendEvent(MathF.Abs(a - b) <= tolerance.Value ? equal : a < b ? lessThan : greaterThan);
    }
}
