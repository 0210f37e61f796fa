namespace Gloam.Game.Creatures;

/// <summary>Clones template objects at a steady rate for as long as it exists.</summary>
public sealed class Tromi_continuousTemplateGenerator : TemplateSpawner
{
    /// <summary>Spawns per second; raised to 0.1 when below it.</summary>
    public float thisManyTimesPerSec = 1f;

    protected override void OnStart()
    {
        if (!(thisManyTimesPerSec >= 0.1f)) thisManyTimesPerSec = 0.1f;
        trigger = 1f / thisManyTimesPerSec;
    }

    protected override void OnUpdate()
    {
        timeCounter += Time.DeltaTime;
        if (!(timeCounter > trigger)) return;
        SpawnClone();
        timeCounter -= trigger;
    }
}
