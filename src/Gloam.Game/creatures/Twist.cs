using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Turns its object steadily about its own z axis, by minus its rate, so that a positive rate turns it clockwise as seen by a camera looking along +z.</summary>
public sealed class Twist : Component
{
    /// <summary>Turning rate in degrees per second; the object turns by −<c>twist</c> × delta about its own z axis.</summary>
    public float twist = 10f;

    /// <summary>Turns the object by −<see cref="twist"/> times the frame's seconds about its own z axis.</summary>
    protected override void OnUpdate() => Transform.Rotate(new Vec3(0f, 0f, -twist * Time.DeltaTime), Space.Self);
}
