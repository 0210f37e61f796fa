namespace Gloam.Engine.StateMachines;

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
    public override void OnEnter() { if (!everyFrame) { Add(); Finish(); } }
    public override void OnUpdate() => Add();
    private void Add() => Required(floatVariable, nameof(floatVariable)).Value += perSecond ? add.Value * Time.DeltaTime : add.Value;
}
