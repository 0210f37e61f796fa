using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>Moves its object steadily along its own axes.</summary>
public sealed class Vexo_MoveBy : Vexo_Abstract
{
    /// <summary>Units per second along the object's own x, y and z.</summary>
    public Vec3 moveby;

    /// <summary>Moves the object by <see cref="moveby"/> times the frame's seconds along its own axes.</summary>
    protected override void OnUpdate() => RequireTransform().Translate(moveby * Time.DeltaTime, Space.Self);
}
