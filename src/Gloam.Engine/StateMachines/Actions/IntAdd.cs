namespace Gloam.Engine.StateMachines;

/// <summary>Adds a whole number to an int variable, once or every frame.</summary>
[ActionCategory(ActionCategory.Math)]
public sealed class IntAdd : FsmAction
{
    /// <summary>The variable to add to.</summary>
    [Tooltip("The variable to add to."), VariablesOnly]
    public FsmInt? intVariable;
    /// <summary>The amount to add.</summary>
    [Tooltip("The amount to add.")]
    public FsmInt add = 0;
    /// <summary>Repeat every frame while the state is active.</summary>
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    /// <summary>No variable, adding 0 once.</summary>
    public override void Reset() { intVariable = null; add = 0; everyFrame = false; }
    /// <summary>Adds once; finishes unless <see cref="everyFrame"/> is set.</summary>
    public override void OnEnter() { Add(); if (!everyFrame) Finish(); }
    /// <summary>Adds the amount again.</summary>
    public override void OnUpdate() => Add();
    private void Add() => Required(intVariable, nameof(intVariable)).Value += add.Value;
}
