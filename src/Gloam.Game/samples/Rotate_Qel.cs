using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Samples;

/// <summary>Turns its object in its own frame at a steady rate, once per fixed physics step.</summary>
public sealed class Rotate_Qel : Component
{
    /// <summary>Degrees per second, scaling <see cref="Axis"/>.</summary>
    public float speed = 100f;
    /// <summary>Euler angles turned per second, divided by <see cref="speed"/>.</summary>
    public Vec3 Axis = new(0f, 0f, 1f);

    // Inside a fixed step the delta time is the length of that step.
    /// <summary>Turns the object by <see cref="Axis"/> × <see cref="speed"/> degrees per second over the fixed step, in its own frame.</summary>
    protected override void OnFixedUpdate() => Transform.Rotate(Axis * (Time.DeltaTime * speed), Space.Self);
}
