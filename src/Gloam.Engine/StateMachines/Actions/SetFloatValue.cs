namespace Gloam.Engine.StateMachines;

/// <summary>Sets a float variable, once or every frame.</summary>
[ActionCategory(ActionCategory.Math)]
public sealed class SetFloatValue : FsmAction
{
    [Tooltip("The variable to set."), VariablesOnly]
    public FsmFloat? floatVariable;
    [Tooltip("The value to give it.")]
    public FsmFloat floatValue = 0f;
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    public override void Reset() { floatVariable = null; floatValue = 0f; everyFrame = false; }
    public override void OnEnter() { Set(); if (!everyFrame) Finish(); }
    public override void OnUpdate() => Set();
    private void Set() => Required(floatVariable, nameof(floatVariable)).Value = floatValue.Value;
}
