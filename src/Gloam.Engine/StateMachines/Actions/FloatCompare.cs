namespace Gloam.Engine.StateMachines;

/// <summary>Compares two floats within a tolerance and sends the event of the outcome: equal, less than or greater than.</summary>
[ActionCategory(ActionCategory.Logic)]
public sealed class FloatCompare : FsmAction
{
    [Tooltip("The first float.")]
    public FsmFloat float1 = 0f;
    [Tooltip("The float it is compared with.")]
    public FsmFloat float2 = 0f;
    [Tooltip("Differences up to this count as equal.")]
    public FsmFloat tolerance = 0f;
    [Tooltip("Sent when the two are equal within the tolerance.")]
    public FsmEvent? equal;
    [Tooltip("Sent when the first is less than the second.")]
    public FsmEvent? lessThan;
    [Tooltip("Sent when the first is greater than the second.")]
    public FsmEvent? greaterThan;
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    public override void Reset() { float1 = 0f; float2 = 0f; tolerance = 0f; equal = null; lessThan = null; greaterThan = null; everyFrame = false; }
    public override void OnEnter() { Compare(); if (!everyFrame) Finish(); }
    public override void OnUpdate() => Compare();

    private void Compare()
    {
        float a = float1.Value, b = float2.Value;
        SendEvent(MathF.Abs(a - b) <= tolerance.Value ? equal : a < b ? lessThan : greaterThan);
    }
}
