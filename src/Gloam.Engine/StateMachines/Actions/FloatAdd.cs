namespace Gloam.Engine.StateMachines;

/// <summary>Adds to a float variable once, or every frame (optionally scaled by the frame time, for timers).</summary>
[ActionCategory(ActionCategory.Math)]
public sealed class FloatAdd : FsmAction
{
    /// <summary>The variable to add to.</summary>
    [Tooltip("The variable to add to."), VariablesOnly]
    public FsmFloat? floatVariable;
    /// <summary>The amount to add.</summary>
    [Tooltip("The amount to add.")]
    public FsmFloat add = 0f;
    /// <summary>Repeat every frame while the state is active.</summary>
    [Tooltip("Repeat every frame while the state is active.")]
    public bool everyFrame;
    /// <summary>Add the amount per second rather than per frame.</summary>
    [Tooltip("Add the amount per second rather than per frame.")]
    public bool perSecond;

    /// <summary>No variable, adding 0 once, per frame.</summary>
    public override void Reset() { floatVariable = null; add = 0f; everyFrame = false; perSecond = false; }
    /// <summary>Adds once and finishes, unless <see cref="everyFrame"/> is set: then the adding starts with the next frame.</summary>
    public override void OnEnter() { if (!everyFrame) { Add(); Finish(); } }
    /// <summary>Adds the amount, times the frame's seconds with <see cref="perSecond"/>.</summary>
    public override void OnUpdate() => Add();
    private void Add() => Required(floatVariable, nameof(floatVariable)).Value += perSecond ? add.Value * Time.DeltaTime : add.Value;
}
