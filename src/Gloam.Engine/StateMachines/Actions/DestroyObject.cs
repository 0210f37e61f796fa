using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>Destroys a scene object, at the end of the frame or after a delay.</summary>
[ActionCategory(ActionCategory.GameObject)]
public sealed class DestroyObject : FsmAction
{
    [Tooltip("The object to destroy.")]
    public FsmObject gameObject = (SceneObject?)null;
    [Tooltip("Seconds before it is destroyed.")]
    public FsmFloat delay = 0f;

    public override void Reset() { gameObject = (SceneObject?)null; delay = 0f; }

    public override void OnEnter()
    {
        if (gameObject.Value.Exists()) EngineObject.Destroy(gameObject.Value, delay.Value);
        Finish();
    }
}
