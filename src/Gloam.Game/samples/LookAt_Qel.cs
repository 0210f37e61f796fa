using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Samples;

/// <summary>Aims the light on its own object at a target, gliding the aim point towards it.</summary>
public sealed class LookAt_Qel : Component
{
    /// <summary>Object whose world position the light follows; the scene must set it.</summary>
    public Transform? target;
    /// <summary>Smoothing rate of the aim point, per second.</summary>
    public float smoothLookSpeed = 5f;

    internal Vec3 tPos;
    internal Light2D? lightRef;

    /// <summary>Finds the light on the object.</summary>
    protected override void OnStart() => lightRef = GetComponent<Light2D>();

    /// <summary>Glides the aim point towards the target and aims the light at it; fails the step without a target or light.</summary>
    protected override void OnUpdate()
    {
        if (target is null) throw new InvalidOperationException($"LookAt_Qel on '{Name}': field 'target' is not set");
        if (!lightRef.Exists()) throw new InvalidOperationException($"LookAt_Qel on '{Name}' needs a Light2D on the same object");
        // A destroyed target leaves the light aimed where it last looked.
        if (target.SceneObject.Exists()) tPos = Vec3.Lerp(tPos, target.Position, Time.DeltaTime * smoothLookSpeed);
        lightRef!.LookAt(tPos);
    }
}
