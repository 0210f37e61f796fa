using Gloam.Engine.Particles;
using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>Starts an object's particle system afresh when the state is entered, and can stop it when the state is left.</summary>
[ActionCategory(ActionCategory.Effects)]
public sealed class PlayParticleSystem : FsmAction
{
    /// <summary>The object whose particle system plays; the machine's own object when unset.</summary>
    [Tooltip("The object whose particle system plays; the machine's own object when unset.")]
    public FsmObject gameObject = (SceneObject?)null;
    /// <summary>Stop emitting when the state is left.</summary>
    [Tooltip("Stop emitting when the state is left.")]
    public bool stopOnExit;

    /// <summary>The machine's own object, left emitting on exit.</summary>
    public override void Reset() { gameObject = (SceneObject?)null; stopOnExit = false; }

    /// <summary>Stops and plays the particle system, so its cycle and bursts start over, and finishes.</summary>
    public override void OnEnter()
    {
        if (System() is { } ps)
        {
            // Stopped first, so a system that played before starts its cycle (and its bursts) again.
            ps.Stop();
            ps.Play();
        }
        Finish();
    }

    /// <summary>With <see cref="stopOnExit"/>, stops emitting; live particles play out.</summary>
    public override void OnExit()
    {
        if (stopOnExit) System()?.Stop();
    }

    private ParticleSystem? System()
    {
        var target = gameObject.Value ?? Owner;
        return target.Exists() ? target.GetComponent<ParticleSystem>() : null;
    }
}
