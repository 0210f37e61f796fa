using Gloam.Engine.Audio;
using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>Plays a sound clip once at an object's position when the state is entered.</summary>
[ActionCategory(ActionCategory.Audio)]
public sealed class PlaySound : FsmAction
{
    [Tooltip("The clip to play.")]
    public AudioClip? clip;
    [Tooltip("Where it plays; the machine's own object when unset.")]
    public FsmObject gameObject = (SceneObject?)null;
    [Tooltip("Loudness from 0 to 1.")]
    public FsmFloat volume = 1f;

    public override void Reset() { clip = null; gameObject = (SceneObject?)null; volume = 1f; }

    public override void OnEnter()
    {
        var at = gameObject.Value.Exists() ? gameObject.Value! : Owner;
        if (clip is not null) AudioSource.PlayClipAtPoint(clip, at.Transform.Position, volume.Value);
        Finish();
    }
}
