using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>
/// Shared body of the splat spawners: from before the first frame on, clones a burst of a splat template at the
/// world origin and asks the engine to call <see cref="makeSplat"/> again after <see cref="timeToSplat"/> seconds.
/// </summary>
public abstract class SplatControl : Component
{
    /// <summary>The splat cloned in every burst.</summary>
    public SceneObject? splatTemplate;
    /// <summary>Seconds between two bursts.</summary>
    public float timeToSplat = 0.4f;

    /// <summary>Clones in one burst.</summary>
    protected abstract int BurstSize { get; }

    /// <summary>Starts the chain of bursts with the first one.</summary>
    protected override void OnStart() => makeSplat();

    /// <summary>Clones one burst and schedules the next call of itself by name; the chain lasts as long as the component.</summary>
    public void makeSplat()
    {
        if (!splatTemplate.Exists())
            throw new InvalidOperationException($"{GetType().Name} on '{Name}': field 'splatTemplate' is not set or its object was destroyed");
        for (int i = 0; i < BurstSize; i++) Runtime.Instantiate(splatTemplate!, Vec3.Zero, Quat.Identity);
        Invoke(nameof(makeSplat), timeToSplat);
    }
}
