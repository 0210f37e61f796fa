using Gloam.Engine.Animations;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Stops and restarts a camera animation, one or the other at each press of the pointer on its own collider.</summary>
public sealed class StopCAM : Component
{
    /// <summary>The animation whose clips the clicks stop and restart.</summary>
    public Animation? camAnim;
    /// <summary>Whether the next click stops (true) or restarts (false).</summary>
    public bool myCheck = true;

    /// <summary>Stops every clip of the animation, or plays its default clip, by the flag, and flips the flag.</summary>
    protected override void OnPointerDown()
    {
        if (!camAnim.Exists()) throw new InvalidOperationException($"StopCAM on '{Name}' has no camAnim set");
        var animation = camAnim!.SceneObject.GetComponent<Animation>()
            ?? throw new InvalidOperationException($"StopCAM on '{Name}': no Animation on '{camAnim.Name}'");
        // The toggle follows its own flag, not the animation: a clip stopped elsewhere is still "playing" to it.
        if (myCheck)
        {
            animation.Stop();
            myCheck = false;
        }
        else
        {
            animation.Play();
            myCheck = true;
        }
    }
}
