using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>Turns its object steadily about its own axes.</summary>
public sealed class Vexo_Rotate : Vexo_Abstract
{
    /// <summary>Euler angles in degrees per second about the object's own axes.</summary>
    public Vec3 rotation;

    /// <summary>Turns the object by <see cref="rotation"/> times the frame's seconds about its own axes.</summary>
    protected override void OnUpdate() => RequireTransform().Rotate(rotation * Time.DeltaTime, Space.Self);
}
