namespace Gloam.Game.Creatures;

/// <summary>Clones template objects at a steady rate for as long as it exists.</summary>
public sealed class Tromi_continuousTemplateGenerator : TemplateSpawner
{
    /// <summary>Spawns per second; raised to 0.1 when below it.</summary>
    public float thisManyTimesPerSec = 1f;

    /// <summary>Turns the rate into the seconds between spawns.</summary>
    protected override void OnStart()
    {
        if (!(thisManyTimesPerSec >= 0.1f)) thisManyTimesPerSec = 0.1f;
        trigger = 1f / thisManyTimesPerSec;
    }

    /// <summary>Counts frame time and spawns a clone whenever a spawn interval has passed.</summary>
    protected override void OnUpdate()
    {
        timeCounter += Time.DeltaTime;
        if (!(timeCounter > trigger)) return;
        SpawnClone();
        timeCounter -= trigger;
    }
}
