using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>Asks for a scene to replace the current one at the end of the frame.</summary>
[ActionCategory(ActionCategory.Level)]
public sealed class LoadSceneAction : FsmAction
{
    [Tooltip("Name of the scene to load.")]
    public FsmString sceneName = "";

    public override void Reset() => sceneName = "";

    public override void OnEnter()
    {
        Runtime.LoadScene(sceneName.Value);
        Finish();
    }
}
