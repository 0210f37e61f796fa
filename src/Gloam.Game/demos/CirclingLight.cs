using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Demos;

/// <summary>Carries its object round a horizontal circle, bobbing gently: a wandering point light, or a fly on its round.</summary>
public sealed class CirclingLight : Component
{
    /// <summary>Centre of the circle, in world space.</summary>
    public Vec3 center = Vec3.Zero;
    /// <summary>Radius of the circle, in world units.</summary>
    public float radius = 4f;
    /// <summary>Degrees per second round the circle.</summary>
    public float speed = 40f;
    /// <summary>Height of the up-and-down swing, in world units.</summary>
    public float bob = 0.4f;
    /// <summary>Turn the object to face the way it goes (its +z forward).</summary>
    public bool faceTravel;

    private float _angle;

    /// <summary>Starts the round at angle 0, on the circle's +x side.</summary>
    protected override void OnStart() => _angle = 0f;

    /// <summary>Moves the angle on by the speed times the frame's seconds and places the object there, turned along its path with <see cref="faceTravel"/>.</summary>
    protected override void OnUpdate()
    {
        _angle += speed * Time.DeltaTime;
        float a = _angle * Mathf.Deg2Rad;
        var next = center + new Vec3(MathF.Cos(a) * radius, MathF.Sin(a * 2.3f) * bob, MathF.Sin(a) * radius);
        if (faceTravel && (next - Transform.Position).SqrMagnitude > 1e-10f) Transform.Rotation = Quat.LookRotation(next - Transform.Position, Vec3.Up);
        Transform.Position = next;
    }
}
