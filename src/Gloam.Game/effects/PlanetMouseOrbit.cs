using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>
/// Orbits its object (a camera) about a target under the mouse: the pointer's movement turns yaw and pitch whether
/// or not a button is held, the pitch stays within its limits and the scroll wheel zooms by a fraction of the
/// distance per second.
/// </summary>
public sealed class PlanetMouseOrbit : Component
{
    /// <summary>The object orbited; without it the component does nothing.</summary>
    public Transform? target;
    /// <summary>Distance from the target in world units.</summary>
    public float distance = 10f;
    /// <summary>Upper bound of the pitch in degrees.</summary>
    public int yMaxLimit = 80;
    /// <summary>Lower bound of the pitch in degrees.</summary>
    public int yMinLimit = -20;
    /// <summary>Mouse sensitivity of the yaw.</summary>
    public float xSpeed = 250f;
    /// <summary>Mouse sensitivity of the pitch.</summary>
    public float ySpeed = 120f;
    /// <summary>Sensitivity of the scroll wheel.</summary>
    public int zoomRate = 25;

    /// <summary>Current yaw and pitch in degrees.</summary>
    internal float x, y;

    /// <summary>Starts from the object's own world yaw and pitch.</summary>
    protected override void OnStart()
    {
        Vec3 angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
    }

    /// <summary>Turns yaw and pitch by the pointer's movement, zooms by the wheel, and places the object at the distance behind the target, looking at it.</summary>
    protected override void OnUpdate()
    {
        if (target is null || !target.SceneObject.Exists()) return;
        // The mouse terms use a fixed factor, not the frame time; only the zoom follows the frame time.
        x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
        y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        distance -= Input.GetAxis("Mouse ScrollWheel") * Time.DeltaTime * zoomRate * MathF.Abs(distance);
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        Quat rotation = Quat.Euler(y, x, 0f);
        Transform.Rotation = rotation;
        Transform.Position = rotation * new Vec3(0f, 0f, -distance) + target.Position;
    }

    /// <summary>Brings an angle below −360 or above 360 one turn back, then clamps it to <paramref name="min"/> … <paramref name="max"/>.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }
}
