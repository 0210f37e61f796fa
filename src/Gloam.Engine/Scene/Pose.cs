using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Scene;

/// <summary>An object's local position, Euler-free rotation and scale, as one value.</summary>
public readonly record struct Pose(Vec3 Position, Quat Rotation, Vec3 Scale)
{
    /// <summary>The local pose of <paramref name="t"/>.</summary>
    public static Pose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

    /// <summary>Gives <paramref name="t"/> this local pose.</summary>
    public void ApplyTo(Transform t)
    {
        t.LocalPosition = Position;
        t.LocalRotation = Rotation;
        t.LocalScale = Scale;
    }
}
