using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>Destroys a scene object, at the end of the frame or after a delay.</summary>
[ActionCategory(ActionCategory.GameObject)]
public sealed class DestroyObject : FsmAction
{
    /// <summary>The object to destroy.</summary>
    [Tooltip("The object to destroy.")]
    public FsmObject gameObject = (SceneObject?)null;
    /// <summary>Seconds before it is destroyed.</summary>
    [Tooltip("Seconds before it is destroyed.")]
    public FsmFloat delay = 0f;

    /// <summary>No object, no delay.</summary>
    public override void Reset() { gameObject = (SceneObject?)null; delay = 0f; }

    /// <summary>Asks for the object to be destroyed after <see cref="delay"/> seconds (at the end of the frame for 0) and finishes; an unset or gone object is left alone.</summary>
    public override void OnEnter()
    {
        if (gameObject.Value.Exists()) EngineObject.Destroy(gameObject.Value, delay.Value);
        Finish();
    }
}
