namespace Gloam.Engine.StateMachines;

/// <summary>Adds a whole number to an int variable, once or every frame.</summary>
[ActionCategory(ActionCategory.Math)]
public sealed class IntAdd : FsmAction
{
    [Tooltip("The variable to add to."), VariablesOnly]
    public FsmInt? intVariable;
    [Tooltip("The amount to add.")]
    public FsmInt add = 0;
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    public override void Reset() { intVariable = null; add = 0; everyFrame = false; }
    public override void OnEnter() { Add(); if (!everyFrame) Finish(); }
    public override void OnUpdate() => Add();
    private void Add() => Required(intVariable, nameof(intVariable)).Value += add.Value;
}
