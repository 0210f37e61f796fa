using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>Activates or deactivates a scene object (with its descendants) when the state is entered.</summary>
[ActionCategory(ActionCategory.GameObject)]
public sealed class ActivateGameObject : FsmAction
{
    [Tooltip("The object to activate or deactivate; the machine's own object when unset.")]
    public FsmObject gameObject = (SceneObject?)null;
    [Tooltip("Activate the object (set) or deactivate it (clear).")]
    public FsmBool activate = true;
    [Tooltip("Set the flag of every descendant too, so children stored inactive follow; clear to set the object's own flag only.")]
    public bool recursive = true;
    [Tooltip("Undo the change when the state is left.")]
    public bool resetOnExit;

    public override void Reset() { gameObject = (SceneObject?)null; activate = true; recursive = true; resetOnExit = false; }

    public override void OnEnter()
    {
        Set(activate.Value);
        Finish();
    }

    public override void OnExit()
    {
        if (resetOnExit) Set(!activate.Value);
    }

    private void Set(bool active)
    {
        if (Target() is not { } target) return;
        if (recursive) target.SetActiveRecursively(active);
        else target.SetActive(active);
    }

    private SceneObject? Target()
    {
        var target = gameObject.Value ?? Owner;
        return target.Exists() ? target : null;
    }
}
