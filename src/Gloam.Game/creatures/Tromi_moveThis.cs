using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Moves its object at a fixed velocity along its own axes or the world axes.</summary>
public sealed class Tromi_moveThis : Component
{
    /// <summary>Velocity along x, units per second.</summary>
    public float translationSpeedX;
    /// <summary>Velocity along y, units per second.</summary>
    public float translationSpeedY = 1f;
    /// <summary>Velocity along z, units per second.</summary>
    public float translationSpeedZ;
    /// <summary>Move along the object's own axes (true) or the world axes (false).</summary>
    public bool local = true;

    /// <summary>Moves the object by the velocity times the frame's seconds.</summary>
    protected override void OnUpdate()
    {
        Vec3 v = new Vec3(translationSpeedX, translationSpeedY, translationSpeedZ) * Time.DeltaTime;
        Transform.Translate(v, local ? Space.Self : Space.World);
    }
}
