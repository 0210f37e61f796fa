namespace Gloam.Engine.StateMachines;

/// <summary>Sets a text variable, once or every frame.</summary>
[ActionCategory(ActionCategory.Math)]
public sealed class SetStringValue : FsmAction
{
    /// <summary>The variable to set.</summary>
    [Tooltip("The variable to set."), VariablesOnly]
    public FsmString? stringVariable;
    /// <summary>The text to give it.</summary>
    [Tooltip("The text to give it.")]
    public FsmString stringValue = "";
    /// <summary>Repeat every frame while the state is active.</summary>
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;

    /// <summary>No variable, empty text, once.</summary>
    public override void Reset() { stringVariable = null; stringValue = ""; everyFrame = false; }
    /// <summary>Sets the variable; finishes unless <see cref="everyFrame"/> is set.</summary>
    public override void OnEnter() { Set(); if (!everyFrame) Finish(); }
    /// <summary>Sets the variable again, so it follows a value that changes.</summary>
    public override void OnUpdate() => Set();
    private void Set() => Required(stringVariable, nameof(stringVariable)).Value = stringValue.Value;
}
