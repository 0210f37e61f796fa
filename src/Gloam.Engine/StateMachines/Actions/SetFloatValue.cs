namespace Gloam.Engine.StateMachines;

/// <summary>Sets a float variable, once or every frame.</summary>
[ActionCategory(ActionCategory.Math)]
public sealed class SetFloatValue : FsmAction
{
    /// <summary>The variable to set.</summary>
    [Tooltip("The variable to set."), VariablesOnly]
    public FsmFloat? floatVariable;
    /// <summary>The value to give it.</summary>
    [Tooltip("The value to give it.")]
    public FsmFloat floatValue = 0f;
    /// <summary>Repeat every frame while the state is active.</summary>
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    /// <summary>No variable, 0, once.</summary>
    public override void Reset() { floatVariable = null; floatValue = 0f; everyFrame = false; }
    /// <summary>Sets the variable; finishes unless <see cref="everyFrame"/> is set.</summary>
    public override void OnEnter() { Set(); if (!everyFrame) Finish(); }
    /// <summary>Sets the variable again, so it follows a value that changes.</summary>
    public override void OnUpdate() => Set();
    private void Set() => Required(floatVariable, nameof(floatVariable)).Value = floatValue.Value;
}
