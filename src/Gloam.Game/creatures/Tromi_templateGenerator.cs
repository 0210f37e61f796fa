namespace Gloam.Game.Creatures;

/// <summary>
/// Clones <see cref="thisManyTimes"/> + 1 template objects, spread evenly over <see cref="overThisTime"/> seconds,
/// and then stops. Can give all its clones the same random turn and can keep them as its children.
/// </summary>
public sealed class Tromi_templateGenerator : TemplateSpawner
{
    /// <summary>Spawn bound: spawns happen while <see cref="effectCounter"/> is at most this, so this + 1 clones in all; raised to 1 when 0 or less.</summary>
    public int thisManyTimes = 3;
    /// <summary>Seconds divided by <see cref="thisManyTimes"/> to give the spawn interval.</summary>
    public float overThisTime = 1f;
    /// <summary>Draw the random turn once and give it to every clone.</summary>
    public bool allUseSameRotation;
    /// <summary>Leave clones at the top of the scene; when false each clone becomes a child of the spawner.</summary>
    public bool detachToWorld = true;

    internal int effectCounter;
    internal bool allRotationDecided;

    /// <summary>False once every clone is to share the first clone's turn and that turn has been drawn.</summary>
    protected override bool DrawsTurn => !(allUseSameRotation && allRotationDecided);

    /// <summary>Notes that the shared turn has been drawn.</summary>
    protected override void TurnDrawn() => allRotationDecided = true;

    /// <summary>Turns the count and time into the seconds between spawns.</summary>
    protected override void OnStart()
    {
        if (thisManyTimes <= 0) thisManyTimes = 1;
        trigger = overThisTime / thisManyTimes;
    }

    /// <summary>Counts frame time and spawns the next clone once an interval has passed, until all are made.</summary>
    protected override void OnUpdate()
    {
        timeCounter += Time.DeltaTime;
        if (!(timeCounter > trigger && effectCounter <= thisManyTimes)) return;
        var clone = SpawnClone();
        if (!detachToWorld) clone.Transform.SetParent(Transform, worldPositionStays: true);
        timeCounter -= trigger;
        effectCounter++;
    }
}
