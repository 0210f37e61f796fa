namespace Gloam.Engine.Animations;

/// <summary>What a curve of a clip drives on the object it binds to.</summary>
public enum AnimationChannel
{
    /// <summary>The transform's local position (three values).</summary>
    LocalPosition,
    /// <summary>The transform's local rotation (a quaternion; Euler degrees in clip files).</summary>
    LocalRotation,
    /// <summary>The transform's local scale (three values).</summary>
    LocalScale,
    /// <summary>A colour property of the object's renderer material (four values, "_Color" by default).</summary>
    MaterialColor,
    /// <summary>A float property of the object's renderer material.</summary>
    MaterialFloat,
}
