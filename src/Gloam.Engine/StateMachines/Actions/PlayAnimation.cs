using Gloam.Engine.Animations;
using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>
/// Plays a named clip of an object's <see cref="Animation"/> when the state is entered, at once or cross-fading.
/// It finishes at once, or, with <see cref="finishAtEnd"/>, when the clip has stopped playing.
/// </summary>
[ActionCategory(ActionCategory.Animation)]
public sealed class PlayAnimation : FsmAction
{
    /// <summary>The object whose Animation plays; the machine's own object when unset.</summary>
    [Tooltip("The object whose Animation plays; the machine's own object when unset.")]
    public FsmObject gameObject = (SceneObject?)null;
    /// <summary>Name of the clip to play.</summary>
    [Tooltip("Name of the clip to play.")]
    public FsmString animName = "";
    /// <summary>Seconds to cross-fade from the clips playing; 0 switches at once.</summary>
    [Tooltip("Seconds to cross-fade from the clips playing; 0 switches at once.")]
    public FsmFloat crossFade = 0f;
    /// <summary>Finish when the clip stops playing rather than at once; a looping clip never finishes.</summary>
    [Tooltip("Finish when the clip stops playing rather than at once; a looping clip never finishes.")]
    public bool finishAtEnd;
    /// <summary>Stop the clip when the state is left.</summary>
    [Tooltip("Stop the clip when the state is left.")]
    public bool stopOnExit;

    private Animation? _animation;

    /// <summary>The machine's own object, no clip, switching at once, finishing at once, the clip left playing on exit.</summary>
    public override void Reset() { gameObject = (SceneObject?)null; animName = ""; crossFade = 0f; finishAtEnd = false; stopOnExit = false; }

    /// <summary>Plays or cross-fades to the clip; finishes at once unless <see cref="finishAtEnd"/> is set, or when the object has no <see cref="Animation"/>.</summary>
    public override void OnEnter()
    {
        var target = gameObject.Value ?? Owner;
        _animation = target.Exists() ? target.GetComponent<Animation>() : null;
        if (_animation is null) { Finish(); return; }
        if (crossFade.Value > 0f) _animation.CrossFade(animName.Value, crossFade.Value);
        else _animation.Play(animName.Value);
        if (!finishAtEnd) Finish();
    }

    /// <summary>Finishes once the clip has stopped playing or the animation is gone.</summary>
    public override void OnUpdate()
    {
        if (!_animation.Exists() || !_animation!.IsPlaying(animName.Value)) Finish();
    }

    /// <summary>With <see cref="stopOnExit"/>, stops the clip.</summary>
    public override void OnExit()
    {
        if (stopOnExit && _animation.Exists()) _animation!.Stop(animName.Value);
    }
}
