namespace Gloam.Engine.StateMachines;

/// <summary>Sets a bool variable, once or every frame.</summary>
[ActionCategory(ActionCategory.Math)]
public sealed class SetBoolValue : FsmAction
{
    [Tooltip("The variable to set."), VariablesOnly]
    public FsmBool? boolVariable;
    [Tooltip("The value to give it.")]
    public FsmBool boolValue = false;
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    public override void Reset() { boolVariable = null; boolValue = false; everyFrame = false; }
    public override void OnEnter() { Set(); if (!everyFrame) Finish(); }
    public override void OnUpdate() => Set();
    private void Set() => Required(boolVariable, nameof(boolVariable)).Value = boolValue.Value;
}
