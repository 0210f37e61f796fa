using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Samples;

/// <summary>Swings its object's world rotation to and fro; the whole rotation is replaced every frame.</summary>
public sealed class SinRotate_Qel : Component
{
    /// <summary>Euler-angle direction of the swing.</summary>
    public Vec3 axis = new(0f, 0f, 1f);
    /// <summary>Amplitude in degrees.</summary>
    public float magnitude = 5f;
    /// <summary>Angular frequency in radians per second.</summary>
    public float speed = 5f;

    /// <summary>Sets the world rotation to the axis's Euler angles times the sine of the game time.</summary>
    protected override void OnUpdate()
        => Transform.Rotation = Quat.Euler(axis * (MathF.Sin(Time.Time * speed) * magnitude));
}
