namespace Gloam.Engine.StateMachines;

/// <summary>Sets a bool variable, once or every frame.</summary>
[ActionCategory(ActionCategory.Math)]
public sealed class SetBoolValue : FsmAction
{
    /// <summary>The variable to set.</summary>
    [Tooltip("The variable to set."), VariablesOnly]
    public FsmBool? boolVariable;
    /// <summary>The value to give it.</summary>
    [Tooltip("The value to give it.")]
    public FsmBool boolValue = false;
    /// <summary>Repeat every frame while the state is active.</summary>
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    /// <summary>No variable, false, once.</summary>
    public override void Reset() { boolVariable = null; boolValue = false; everyFrame = false; }
    /// <summary>Sets the variable; finishes unless <see cref="everyFrame"/> is set.</summary>
    public override void OnEnter() { Set(); if (!everyFrame) Finish(); }
    /// <summary>Sets the variable again, so it follows a value that changes.</summary>
    public override void OnUpdate() => Set();
    /// <summary>
    /// Required throws when no variable is set, so the mistake surfaces at the first write.
    /// </summary>
    private void Set() => Required(boolVariable, nameof(boolVariable)).Value = boolValue.Value;
}
