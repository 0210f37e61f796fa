namespace Gloam.Engine.StateMachines;

/// <summary>Sends one event when a bool is true and another when it is false, once or every frame.</summary>
[ActionCategory(ActionCategory.Logic)]
public sealed class BoolTest : FsmAction
{
    [Tooltip("The bool to test.")]
    public FsmBool? boolVariable;
    [Tooltip("Sent when the bool is true.")]
    public FsmEvent? isTrue;
    [Tooltip("Sent when the bool is false.")]
    public FsmEvent? isFalse;
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    public override void Reset() { boolVariable = null; isTrue = null; isFalse = null; everyFrame = false; }
    public override void OnEnter() { Test(); if (!everyFrame) Finish(); }
    public override void OnUpdate() => Test();
    private void Test() => SendEvent(Required(boolVariable, nameof(boolVariable)).Value ? isTrue : isFalse);
}
