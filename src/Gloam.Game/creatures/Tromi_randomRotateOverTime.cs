using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Swings its object's heading left and right about its own y axis, flipping the swing at random times.</summary>
public sealed class Tromi_randomRotateOverTime : Component
{
    /// <summary>Turning factor; it scales both the change of the swing and the applied yaw.</summary>
    public float rot = 1f;
    /// <summary>Bound of the swing in degrees per second.</summary>
    public float rotTreshold = 100f;
    /// <summary>Lower bound of the time between flips of the swing direction, seconds.</summary>
    public float rotChngTimeMin;
    /// <summary>Upper bound of the time between flips, seconds.</summary>
    public float rotChngTimeMax = 3f;

    internal bool right = true;
    internal float timeOfChange;
    internal float timeCounter;
    internal float lendulet;

    /// <summary>Flips the swing direction and draws the time until the next flip.</summary>
    public void changeDir()
    {
        right = !right;
        timeOfChange = Random.Range(rotChngTimeMin, rotChngTimeMax);
        timeCounter = 0f;
    }

    /// <summary>Flips the swing once, drawing the time until the next flip.</summary>
    protected override void OnStart() => changeDir();

    /// <summary>Moves the swing on, within its bound, and turns the object about its own y axis by it.</summary>
    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        timeCounter += dt;
        if (timeCounter > timeOfChange) changeDir();
        lendulet += right ? dt * -10f * rot : dt * 10f * rot;
        if (lendulet > rotTreshold) { lendulet = rotTreshold; right = true; }
        if (lendulet < -rotTreshold) { lendulet = -rotTreshold; right = false; }
        Transform.Rotate(new Vec3(0f, lendulet * dt * rot, 0f), Space.Self);
    }
}
