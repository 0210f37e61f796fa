using Gloam.Engine.Audio;
using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>Plays a sound clip once at an object's position when the state is entered.</summary>
[ActionCategory(ActionCategory.Audio)]
public sealed class PlaySound : FsmAction
{
    /// <summary>The clip to play.</summary>
    [Tooltip("The clip to play.")]
    public AudioClip? clip;
    /// <summary>Where it plays; the machine's own object when unset.</summary>
    [Tooltip("Where it plays; the machine's own object when unset.")]
    public FsmObject gameObject = (SceneObject?)null;
    /// <summary>Loudness from 0 to 1.</summary>
    [Tooltip("Loudness from 0 to 1.")]
    public FsmFloat volume = 1f;

    /// <summary>No clip, at the machine's own object, full volume.</summary>
    public override void Reset() { clip = null; gameObject = (SceneObject?)null; volume = 1f; }

    /// <summary>Plays the clip once at the object's world position and finishes.</summary>
    public override void OnEnter()
    {
        // Read on entry, so a variable supplies the object it holds then; one that no longer
        // exists gives way to the owner.
        var at = gameObject.Value.Exists() ? gameObject.Value! : Owner;
        if (clip is not null) AudioSource.PlayClipAtPoint(clip, at.Transform.Position, volume.Value);
        Finish();
    }
}
