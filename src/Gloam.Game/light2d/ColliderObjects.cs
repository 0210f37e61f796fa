using Gloam.Engine.Physics;


namespace Gloam.Game.Lights;

/// <summary>The colliders a light (or an emitter) found around it in its latest gathering.</summary>
public struct ColliderObjects
{
    /// <summary>Number of 3D colliders plus number of 2D colliders.</summary>
    public int totalColliders;
    /// <summary>Result of the latest 3D sphere query; absent before the first gathering.</summary>
    public Collider3D[]? _3DColliders;
    /// <summary>Result of the latest 2D rectangle query; absent before the first gathering.</summary>
    public Collider2D[]? _2DColliders;

    /// <summary>
    /// Puts a query's results into <paramref name="array"/>. The arrays live only until the next gathering and their
    /// owner keeps them to itself, so one of the right length is refilled instead of replaced, taken from the owner's
    /// shelf when the number of colliders changed: no allocation once the counts in play have been seen.
    /// </summary>
    internal static void Store<T>(ref T[]? array, List<T> results, ArrayShelf<T> shelf)
    {
        if (array is null || array.Length != results.Count) array = shelf.Take(results.Count, clear: false);
        results.CopyTo(array);
    }
}
