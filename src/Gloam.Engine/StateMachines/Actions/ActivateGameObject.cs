using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>Activates or deactivates a scene object (with its descendants) when the state is entered.</summary>
[ActionCategory(ActionCategory.GameObject)]
public sealed class ActivateGameObject : FsmAction
{
    /// <summary>The object to activate or deactivate; the machine's own object when unset.</summary>
    [Tooltip("The object to activate or deactivate; the machine's own object when unset.")]
    public FsmObject gameObject = (SceneObject?)null;
    /// <summary>Activate the object (set) or deactivate it (clear).</summary>
    [Tooltip("Activate the object (set) or deactivate it (clear).")]
    public FsmBool activate = true;
    /// <summary>Set the flag of every descendant too, so children stored inactive follow; clear to set the object's own flag only.</summary>
    [Tooltip("Set the flag of every descendant too, so children stored inactive follow; clear to set the object's own flag only.")]
    public bool recursive = true;
    /// <summary>Undo the change when the state is left.</summary>
    [Tooltip("Undo the change when the state is left.")]
    public bool resetOnExit;

    /// <summary>Targets the machine's own object, activating it recursively, without undo on exit.</summary>
    public override void Reset() { gameObject = (SceneObject?)null; activate = true; recursive = true; resetOnExit = false; }

    /// <summary>Sets the target's active flag and finishes.</summary>
    public override void OnEnter()
    {
        Set(activate.Value);
        Finish();
    }

    /// <summary>With <see cref="resetOnExit"/>, sets the flag the other way.</summary>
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
        // The owner stands in only for a null value. A set object that no longer exists yields
        // null, and the callers then do nothing.
        var target = gameObject.Value ?? Owner;
        return target.Exists() ? target : null;
    }
}
