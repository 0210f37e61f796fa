/*
 * Changes a machine's variables from within a state: four actions assign a bool, int, float or
 * text, and two add to a float or an int. The target field refers to the machine's one instance of
 * the variable, so the next action in the same state already sees the new value. Each write passes
 * through SetBoolValue.Required, which refuses an unset target. Without everyFrame an action
 * writes in OnEnter and finishes; with it the action stays unfinished, so the state sends no
 * FINISHED and needs another event to leave it.
 */
namespace Gloam.Engine;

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
    private void Set() => Required(boolVariable, this).Value = boolValue.Value;

    /// <summary>
    /// Shared by the other actions here. It reads the action's State for the message, so the action
    /// must already be attached to a machine; the machine wraps the exception in its own, which
    /// names the machine as well.
    /// </summary>
    internal static T Required<T>(T? variable, FsmAction action) where T : FsmVar
        => variable ?? throw new InvalidOperationException($"{action.GetType().Name} in state '{action.State.Name}' has no variable to set");
}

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
    public override void OnEnter() { Set(); if (!everyFrame) Finish(); }
    public override void OnUpdate() => Set();
    /// <summary>
    /// The source is read anew at each write, so with everyFrame a source variable that goes from 3
    /// to 5 carries the target with it.
    /// </summary>
    private void Set() => SetBoolValue.Required(intVariable, this).Value = intValue.Value;
}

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
    private void Set() => SetBoolValue.Required(floatVariable, this).Value = floatValue.Value;
}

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
    private void Set() => SetBoolValue.Required(stringVariable, this).Value = stringValue.Value;
}

/// <summary>Adds to a float variable once, or every frame (optionally scaled by the frame time, for timers).</summary>
[ActionCategory(ActionCategory.Math)]
public sealed class FloatAdd : FsmAction
{
    [Tooltip("The variable to add to."), VariablesOnly]
    public FsmFloat? floatVariable;
    [Tooltip("The amount to add.")]
    public FsmFloat add = 0f;
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;
    [Tooltip("Add the amount per second rather than per frame.")]
    public bool perSecond;

    public override void Reset() { floatVariable = null; add = 0f; everyFrame = false; perSecond = false; }
    /// <summary>
    /// With everyFrame nothing is added on entry; the first addition comes with the next frame's
    /// OnUpdate, so a timer does not count the frame it was entered in.
    /// </summary>
    public override void OnEnter() { if (!everyFrame) { Add(); Finish(); } }
    public override void OnUpdate() => Add();
    /// <summary>
    /// With perSecond, an add of 2 and a frame of 0.02 seconds add 0.04; without it the whole 2 is
    /// added. perSecond without everyFrame adds a single frame's share.
    /// </summary>
    private void Add() => SetBoolValue.Required(floatVariable, this).Value += perSecond ? add.Value * Time.DeltaTime : add.Value;
}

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
    /// <summary>
    /// Unlike FloatAdd, this adds on entry even with everyFrame: an add of 1 has raised the
    /// variable by 3 after the entry and two further frames.
    /// </summary>
    public override void OnEnter() { Add(); if (!everyFrame) Finish(); }
    public override void OnUpdate() => Add();
    private void Add() => SetBoolValue.Required(intVariable, this).Value += add.Value;
}
