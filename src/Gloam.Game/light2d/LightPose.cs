using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Game.Lights;

/// <summary>
/// A light's pose as its build reads it: world position and rotation, taken once, and the steps between the light's
/// local space and the world. Taken on the game thread, where the transform makes its cached world pose and map, so a
/// worker's build only reads the transform. Two poses match when they are of the same transform at the same version:
/// a light's pose also moves with its parents, which change its version too.
/// </summary>
internal readonly struct LightPose
{
    /// <summary>World position of the light, where its radial and shadow rays start.</summary>
    public readonly Vec3 Position;
    /// <summary>World rotation of the light.</summary>
    public readonly Quat Rotation;
    private readonly Transform _transform;
    private readonly int _version;
    // For a light without parent the world-to-local step is the engine's own, with its inverse rotation taken once.
    private readonly bool _root;
    private readonly Quat _inverseRotation;
    private readonly Vec3 _localPosition, _localScale;

    public LightPose(Transform transform)
    {
        _transform = transform;
        _version = transform.Version;
        _root = transform.Parent is null;
        _inverseRotation = Quat.Inverse(transform.LocalRotation);
        _localPosition = transform.LocalPosition;
        _localScale = transform.LocalScale;
        Position = transform.Position;
        Rotation = transform.Rotation;
        // The local-to-world map is made on first use; making it here leaves a worker nothing to write in the transform.
        _ = transform.TransformVector(Vec3.Zero);
    }

    /// <summary>World point to the light's local space, scale included.</summary>
    public Vec3 ToLocal(Vec3 world)
    {
        if (!_root) return _transform.InverseTransformPoint(world);
        var q = _inverseRotation * (world - _localPosition);
        return new Vec3(SafeDiv(q.X, _localScale.X), SafeDiv(q.Y, _localScale.Y), SafeDiv(q.Z, _localScale.Z));
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Local point to world space.</summary>
    public Vec3 ToWorldPoint(Vec3 local) => _transform.TransformPoint(local);

    /// <summary>Local vector to world space: rotation and scale, no translation.</summary>
    public Vec3 ToWorldVector(Vec3 local) => _transform.TransformVector(local);

    /// <summary>Whether <paramref name="other"/> is the pose of the same transform, unchanged since.</summary>
    public bool Matches(in LightPose other) => ReferenceEquals(_transform, other._transform) && _version == other._version;
}
