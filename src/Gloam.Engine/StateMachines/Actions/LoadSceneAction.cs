using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>Asks for a scene to replace the current one at the end of the frame.</summary>
[ActionCategory(ActionCategory.Level)]
public sealed class LoadSceneAction : FsmAction
{
    /// <summary>Name of the scene to load.</summary>
    [Tooltip("Name of the scene to load.")]
    public FsmString sceneName = "";

    /// <summary>No scene named.</summary>
    public override void Reset() => sceneName = "";

    /// <summary>Asks the runtime to load the scene at the end of the frame and finishes.</summary>
    public override void OnEnter()
    {
        Runtime.LoadScene(sceneName.Value);
        Finish();
    }
}
