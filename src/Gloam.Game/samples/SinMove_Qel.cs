using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Samples;

/// <summary>Swings its object back and forth along an axis around where it started.</summary>
public sealed class SinMove_Qel : Component
{
    /// <summary>Direction of the oscillation, world space.</summary>
    public Vec3 axis = new(0f, 0f, 1f);
    /// <summary>Amplitude in world units.</summary>
    public float magnitude = 5f;
    /// <summary>Angular frequency in radians per second.</summary>
    public float speed = 5f;

    internal Vec3 origPos;

    /// <summary>Remembers the world position the swing is centred on.</summary>
    protected override void OnStart() => origPos = Transform.Position;

    /// <summary>Places the object along the axis from its start by the sine of the game time.</summary>
    protected override void OnUpdate()
        => Transform.Position = origPos + axis * (MathF.Sin(Time.Time * speed) * magnitude);
}
