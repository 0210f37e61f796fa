using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>Turns its object slowly about the world up axis: 5 degrees per second whatever its own orientation.</summary>
public sealed class GroundRotate : Component
{
    /// <summary>Degrees per second about world up.</summary>
    public const float DegreesPerSecond = 5f;

    internal Transform? localTransform;

    /// <summary>Takes the object's transform for the turning.</summary>
    protected override void OnStart() => localTransform = Transform;

    /// <summary>Turns the object by <see cref="DegreesPerSecond"/> times the frame's seconds about world up.</summary>
    protected override void OnUpdate()
    {
        var own = localTransform ?? throw new InvalidOperationException($"GroundRotate on '{Name}': its transform was not taken before the first frame");
        own.Rotate(Vec3.Up, DegreesPerSecond * Time.DeltaTime, Space.World);
    }
}
