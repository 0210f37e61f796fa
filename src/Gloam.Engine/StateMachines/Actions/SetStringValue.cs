namespace Gloam.Engine.StateMachines;

/// <summary>Sets a text variable, once or every frame.</summary>
[ActionCategory(ActionCategory.Math)]
public sealed class SetStringValue : FsmAction
{
    [Tooltip("The variable to set."), VariablesOnly]
    public FsmString? stringVariable;
    [Tooltip("The text to give it.")]
    public FsmString stringValue = "";
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    public override void Reset() { stringVariable = null; stringValue = ""; everyFrame = false; }
    public override void OnEnter() { Set(); if (!everyFrame) Finish(); }
    public override void OnUpdate() => Set();
    private void Set() => Required(stringVariable, nameof(stringVariable)).Value = stringValue.Value;
}
