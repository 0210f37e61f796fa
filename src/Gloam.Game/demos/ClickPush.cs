using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Demos;

/// <summary>A click on the object's collider gives its physics body a kick up and sideways with a tumbling spin.</summary>
public sealed class ClickPush : Component
{
    /// <summary>Upward impulse, N·s.</summary>
    public float lift = 2.2f;
    /// <summary>Largest sideways impulse, N·s, in a random direction.</summary>
    public float shove = 1.4f;
    /// <summary>Largest angular impulse about each axis, N·m·s.</summary>
    public float spin = 0.08f;

    protected override void OnPointerDown()
    {
        var body = GetComponent<Rigidbody3D>()
            ?? throw new InvalidOperationException($"ClickPush on '{Name}' needs a Rigidbody3D on the same object");
        float a = Random.Range(0f, MathF.Tau);
        body.AddForce(new Vec3(MathF.Cos(a) * shove, lift, MathF.Sin(a) * shove), ForceMode.Impulse);
        body.AddTorque(new Vec3(Random.Range(-spin, spin), Random.Range(-spin, spin), Random.Range(-spin, spin)), ForceMode.Impulse);
    }
}
