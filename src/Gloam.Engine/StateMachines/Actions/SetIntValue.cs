/*
 * Copies an int into a machine variable on entry, and again each later frame while the action
 * stays unfinished.
 */
namespace Gloam.Engine.StateMachines;

/// <summary>Sets an int variable, once or every frame.</summary>
[ActionCategory(ActionCategory.Math)]
public sealed class SetIntValue : FsmAction
{
    [Tooltip("The variable to set."), VariablesOnly]
    public FsmInt? intVariable;
    [Tooltip("The value to give it.")]
    public FsmInt intValue = 0;
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    public override void Reset() { intVariable = null; intValue = 0; everyFrame = false; }
    /// <summary>
    /// With everyFrame the action stays unfinished, so the state's FINISHED is not sent.
    /// </summary>
    public override void OnEnter() { Set(); if (!everyFrame) Finish(); }
    public override void OnUpdate() => Set();
    /// <summary>
    /// An unset intVariable throws, naming the field.
    /// </summary>
    private void Set() => Required(intVariable, nameof(intVariable)).Value = intValue.Value;
}
