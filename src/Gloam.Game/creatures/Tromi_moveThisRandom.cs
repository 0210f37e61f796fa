using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Drives its object forward (own +z) at a speed drawn afresh every so often.</summary>
public sealed class Tromi_moveThisRandom : Component
{
    /// <summary>Lower bound of the forward speed, units per second.</summary>
    public float minSpeed;
    /// <summary>Upper bound of the forward speed, units per second.</summary>
    public float maxSpeed = 2f;
    /// <summary>Lower bound of the time between speed changes, seconds.</summary>
    public float changeTimeMin = 0.5f;
    /// <summary>Upper bound of the time between speed changes, seconds.</summary>
    public float changeTimeMax = 1f;

    internal float speed;
    internal float changeTime;
    internal float timeCounter;

    /// <summary>Draws a new speed and a new time until the next change.</summary>
    public void ChangeSpeed()
    {
        speed = Random.Range(minSpeed, maxSpeed);
        changeTime = Random.Range(changeTimeMin, changeTimeMax);
        timeCounter = 0f;
    }

    /// <summary>Draws the first speed and the time until it changes.</summary>
    protected override void OnStart() => ChangeSpeed();

    /// <summary>Moves the object forward by the speed times the frame's seconds, drawing a new speed when its time is up.</summary>
    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        timeCounter += dt;
        if (timeCounter > changeTime) ChangeSpeed();
        Transform.Translate(new Vec3(0f, 0f, speed * dt), Space.Self);
    }
}
