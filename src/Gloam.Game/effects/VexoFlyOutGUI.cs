using Gloam.Engine.Animations;
using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>
/// End of a panel's fly-out: an animation event at the end of the panel's clip calls <see cref="FlyOutEnded"/>, which
/// starts the default clip of another object and removes the panel two seconds later.
/// </summary>
public sealed class VexoFlyOutGUI : Vexo_Abstract
{
    /// <summary>Seconds the panel stays after its fly-out ended.</summary>
    public const float RemoveDelay = 2f;

    /// <summary>Object whose animation's default clip plays when the fly-out ends.</summary>
    public SceneObject? animatedObject;

    /// <summary>Plays the default clip of <see cref="animatedObject"/>'s animation, then destroys this object after <see cref="RemoveDelay"/> seconds.</summary>
    public void FlyOutEnded()
    {
        var animation = (animatedObject.Exists() ? animatedObject!.GetComponent<Animation>() : null)
            ?? throw new InvalidOperationException($"VexoFlyOutGUI on '{Name}': field 'animatedObject' has no Animation to play");
        animation.Play();
        EngineObject.Destroy(SceneObject, RemoveDelay);
    }
}
