using Gloam.Engine.Animations;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Before its first frame gives the default clip of the object's animation a random playback speed.</summary>
public sealed class Tromi_animSpeedRandomizer : Component
{
    /// <summary>Lower bound of the playback speed.</summary>
    public float minSpeed = 0.7f;
    /// <summary>Upper bound of the playback speed.</summary>
    public float maxSpeed = 1.5f;

    /// <summary>Sets the default clip's speed to a draw between the bounds; fails the step when the object has no animation or default clip.</summary>
    protected override void OnStart()
    {
        var animation = GetComponent<Animation>()
            ?? throw new InvalidOperationException($"Tromi_animSpeedRandomizer on '{Name}' needs an Animation component on the same object");
        var clip = animation.Clip
            ?? throw new InvalidOperationException($"Tromi_animSpeedRandomizer on '{Name}': its Animation has no default clip");
        var state = animation[clip.Name]
            ?? throw new InvalidOperationException($"Tromi_animSpeedRandomizer on '{Name}': its Animation has no state for the default clip \"{clip.Name}\"");
        state.Speed = Random.Range(minSpeed, maxSpeed);
    }
}
