namespace Gloam.Engine.StateMachines;

/// <summary>Sends one event when a bool is true and another when it is false, once or every frame.</summary>
[ActionCategory(ActionCategory.Logic)]
public sealed class BoolTest : FsmAction
{
    /// <summary>The bool to test.</summary>
    [Tooltip("The bool to test.")]
    public FsmBool? boolVariable;
    /// <summary>Sent when the bool is true.</summary>
    [Tooltip("Sent when the bool is true.")]
    public FsmEvent? isTrue;
    /// <summary>Sent when the bool is false.</summary>
    [Tooltip("Sent when the bool is false.")]
    public FsmEvent? isFalse;
    /// <summary>Repeat every frame while the state is active.</summary>
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    /// <summary>Clears the bool and both events; tests once.</summary>
    public override void Reset() { boolVariable = null; isTrue = null; isFalse = null; everyFrame = false; }
    /// <summary>Tests the bool and sends its event; finishes unless <see cref="everyFrame"/> is set.</summary>
    public override void OnEnter() { Test(); if (!everyFrame) Finish(); }
    /// <summary>Tests the bool again and sends its event.</summary>
    public override void OnUpdate() => Test();
    private void Test() => SendEvent(Required(boolVariable, nameof(boolVariable)).Value ? isTrue : isFalse);
}
