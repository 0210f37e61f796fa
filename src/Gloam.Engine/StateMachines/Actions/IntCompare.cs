namespace Gloam.Engine.StateMachines;

/// <summary>Compares two ints and sends the event of the outcome: equal, less than or greater than.</summary>
[ActionCategory(ActionCategory.Logic)]
public sealed class IntCompare : FsmAction
{
    /// <summary>The first int.</summary>
    [Tooltip("The first int.")]
    public FsmInt integer1 = 0;
    /// <summary>The int it is compared with.</summary>
    [Tooltip("The int it is compared with.")]
    public FsmInt integer2 = 0;
    /// <summary>Sent when the two are equal.</summary>
    [Tooltip("Sent when the two are equal.")]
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

    /// <summary>Both ints 0, no events; compares once.</summary>
    public override void Reset() { integer1 = 0; integer2 = 0; equal = null; lessThan = null; greaterThan = null; everyFrame = false; }
    /// <summary>Compares and sends the outcome's event; finishes unless <see cref="everyFrame"/> is set.</summary>
    public override void OnEnter() { Compare(); if (!everyFrame) Finish(); }
    /// <summary>Compares again and sends the outcome's event.</summary>
    public override void OnUpdate() => Compare();

    private void Compare()
    {
        int a = integer1.Value, b = integer2.Value;
        // Equality is exact and tested first, so greaterThan is what remains: 3 against 5 sends
        // lessThan, 5 against 3 greaterThan.
        SendEvent(a == b ? equal : a < b ? lessThan : greaterThan);
    }
}
