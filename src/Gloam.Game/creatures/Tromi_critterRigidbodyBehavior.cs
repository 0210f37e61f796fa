using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>
/// A critter whose object also carries a physics body that can tip it over. It lives like
/// <see cref="Tromi_critterBehavior"/>, moving the transform and not the body, and at the start of every frame it
/// turns itself back when it has tipped too far, whatever its state.
/// </summary>
public sealed class Tromi_critterRigidbodyBehavior : CritterBehaviour
{
    private const float FlipDegrees = 150f;

    /// <summary>Turns the critter 150 degrees about its own z or x axis when the body has tipped it past the limit on that axis.</summary>
    protected override void Upright()
    {
        Quat q = Transform.Rotation;
        if (q.Z > 0.5f || q.Z < -0.5f)
        {
            Transform.Rotate(new Vec3(0f, 0f, FlipDegrees), Space.Self);
            Log.Info("Animal flipped Z");
        }
        q = Transform.Rotation;
        if (q.X > 0.5f || q.X < -0.5f)
        {
            Transform.Rotate(new Vec3(FlipDegrees, 0f, 0f), Space.Self);
            Log.Info("Animal flipped X");
        }
    }
}
