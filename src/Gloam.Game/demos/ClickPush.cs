using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Demos;

/// <summary>
/// A click on the object's collider gives its physics body a kick up and sideways with a tumbling spin, and, with
/// <see cref="tip"/>, a turn about its own length that rolls it over onto its side, the way it is shoved. The shove
/// goes in a random direction, or with <see cref="awayFromView"/> away from the camera, as a finger would push.
/// </summary>
public sealed class ClickPush : Component
{
    /// <summary>Upward impulse, N·s.</summary>
    public float lift = 2.2f;
    /// <summary>Sideways impulse, N·s, in a random direction (or away from the view).</summary>
    public float shove = 1.4f;
    /// <summary>Largest angular impulse about each axis, N·m·s.</summary>
    public float spin = 0.08f;
    /// <summary>Angular impulse, N·m·s, about the object's own length laid level; 0 leaves only the random spin.</summary>
    public float tip;
    /// <summary>Shove away from the main camera, level, instead of in a random direction.</summary>
    public bool awayFromView;

    /// <summary>Gives the body its lift, shove and spin as impulses; fails the step when the object has no <see cref="Rigidbody3D"/>.</summary>
    protected override void OnPointerDown()
    {
        var body = GetComponent<Rigidbody3D>()
            ?? throw new InvalidOperationException($"ClickPush on '{Name}' needs a Rigidbody3D on the same object");
        float a = Random.Range(0f, MathF.Tau);
        var side = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a));
        if (awayFromView && Camera.Main is { } camera)
        {
            var away = Transform.Position - camera.Transform.Position;
            away = new Vec3(away.X, 0f, away.Z);
            if (away.SqrMagnitude > 1e-6f) side = away.Normalized;
        }
        body.AddForce(new Vec3(side.X * shove, lift, side.Z * shove), ForceMode.Impulse);
        var torque = new Vec3(Random.Range(-spin, spin), Random.Range(-spin, spin), Random.Range(-spin, spin));
        if (tip != 0f) torque += RollAxis(side) * tip;
        body.AddTorque(torque, ForceMode.Impulse);
    }

    /// <summary>
    /// The object's own length laid level, turned so that a positive turn about it sends the top the way the shove
    /// goes: rolling over its length is the narrow way over, as a four-legged body falls onto its side.
    /// </summary>
    private Vec3 RollAxis(Vec3 side)
    {
        var over = Vec3.Cross(new Vec3(0f, 1f, 0f), side);
        var length = Transform.Rotation * new Vec3(0f, 0f, 1f);
        length = new Vec3(length.X, 0f, length.Z);
        if (length.SqrMagnitude < 1e-6f) return over;
        length = length.Normalized;
        return Vec3.Dot(over, length) < 0f ? -length : length;
    }
}
