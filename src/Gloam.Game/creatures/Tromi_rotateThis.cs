using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Turns its object at fixed rates about its own axes.</summary>
public sealed class Tromi_rotateThis : Component
{
    /// <summary>Turning rate about the own x axis, degrees per second.</summary>
    public float rotationSpeedX = 90f;
    /// <summary>Turning rate about the own y axis, degrees per second.</summary>
    public float rotationSpeedY;
    /// <summary>Turning rate about the own z axis, degrees per second.</summary>
    public float rotationSpeedZ;

    /// <summary>Turns the object by the rates times the frame's seconds.</summary>
    protected override void OnUpdate()
        => Transform.Rotate(new Vec3(rotationSpeedX, rotationSpeedY, rotationSpeedZ) * Time.DeltaTime, Space.Self);
}
