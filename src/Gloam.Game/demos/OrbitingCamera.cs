using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Demos;

/// <summary>Circles its object slowly about a point at a fixed distance and height, always looking at the point.</summary>
public sealed class OrbitingCamera : Component
{
    /// <summary>The point circled, in world space.</summary>
    public Vec3 target = Vec3.Zero;
    /// <summary>Distance from the point across the ground, in world units.</summary>
    public float distance = 12f;
    /// <summary>Height above the point, in world units.</summary>
    public float height = 5f;
    /// <summary>Degrees turned per second; negative turns the other way.</summary>
    public float speed = 6f;
    /// <summary>Heading at the start, in degrees about the world up axis (0 looks along +z).</summary>
    public float startAngle = 0f;

    private float _angle;

    /// <summary>Places the object at <see cref="startAngle"/>, looking at the point.</summary>
    protected override void OnStart()
    {
        _angle = startAngle;
        Place();
    }

    /// <summary>Moves the heading on by the speed times the frame's seconds and places the object there, looking at the point.</summary>
    protected override void OnUpdate()
    {
        _angle += speed * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        float a = _angle * Mathf.Deg2Rad;
        // Heading 0 stands behind the point (at −z) and looks along +z.
        Transform.Position = target + new Vec3(-MathF.Sin(a) * distance, height, -MathF.Cos(a) * distance);
        Transform.LookAt(target);
    }
}
