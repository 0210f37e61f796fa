using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Samples;

/// <summary>Circles its object about a world z line through another object, or through a fixed point when that object is absent.</summary>
public sealed class Orbit_Qel : Component
{
    /// <summary>Object to circle around; when absent <see cref="pointToOrbit"/> is used.</summary>
    public Transform? objectToOrbit;
    /// <summary>Fixed world point to circle around.</summary>
    public Vec3 pointToOrbit;
    /// <summary>Degrees per second.</summary>
    public float orbitSpeed = 25f;

    /// <summary>Turns the object by <see cref="orbitSpeed"/> times the frame's seconds about the world z line through the centre.</summary>
    protected override void OnUpdate()
    {
        Vec3 centre = objectToOrbit is not null && objectToOrbit.SceneObject.Exists() ? objectToOrbit.Position : pointToOrbit;
        Transform.RotateAround(centre, Vec3.Forward, orbitSpeed * Time.DeltaTime);
    }
}
