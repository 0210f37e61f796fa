namespace Gloam.Engine.StateMachines;

/// <summary>Compares two ints and sends the event of the outcome: equal, less than or greater than.</summary>
[ActionCategory(ActionCategory.Logic)]
public sealed class IntCompare : FsmAction
{
    [Tooltip("The first int.")]
    public FsmInt integer1 = 0;
    [Tooltip("The int it is compared with.")]
    public FsmInt integer2 = 0;
    [Tooltip("Sent when the two are equal.")]
    public FsmEvent? equal;
    [Tooltip("Sent when the first is less than the second.")]
    public FsmEvent? lessThan;
    [Tooltip("Sent when the first is greater than the second.")]
    public FsmEvent? greaterThan;
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    public override void Reset() { integer1 = 0; integer2 = 0; equal = null; lessThan = null; greaterThan = null; everyFrame = false; }
    public override void OnEnter() { Compare(); if (!everyFrame) Finish(); }
    public override void OnUpdate() => Compare();

    private void Compare()
    {
        int a = integer1.Value, b = integer2.Value;
        SendEvent(a == b ? equal : a < b ? lessThan : greaterThan);
    }
}
