namespace Gloam.Game.Lighting;

/// <summary>The colliders a light (or an emitter) found around it in its latest gathering.</summary>
public struct ColliderObjects
{
    /// <summary>Number of 3D colliders plus number of 2D colliders.</summary>
    public int totalColliders;
    /// <summary>Result of the latest 3D sphere query; absent before the first gathering.</summary>
    public object[]? _3DColliders;
    /// <summary>Result of the latest 2D rectangle query; absent before the first gathering.</summary>
    public object[]? _2DColliders;
}
