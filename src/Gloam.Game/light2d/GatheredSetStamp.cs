using Gloam.Engine.Physics;

namespace Gloam.Game.Lights;

/// <summary>
/// A number that changes whenever a light's gathered 2D colliders become another set. The gathering refills its
/// array in place when the count stays, so a build staged on a worker from the previous gathering would otherwise
/// pass for one of the current set: the exact outline reads the shapes themselves, not rays cast just before it.
/// </summary>
internal sealed class GatheredSetStamp
{
    private readonly List<Collider2D> _seen = [];
    private int _stamp;

    /// <summary>The stamp of <paramref name="gathered"/>: the previous one while it holds the colliders last seen, in order, a new one otherwise.</summary>
    public int Of(Collider2D[]? gathered)
    {
        int n = gathered?.Length ?? 0;
        bool same = n == _seen.Count;
        for (int i = 0; same && i < n; i++) same = ReferenceEquals(gathered![i], _seen[i]);
        if (same) return _stamp;
        _seen.Clear();
        for (int i = 0; i < n; i++) _seen.Add(gathered![i]);
        return ++_stamp;
    }

    /// <summary>Lets go of the colliders seen; the next set gets a new stamp.</summary>
    public void Clear()
    {
        _seen.Clear();
        _stamp++;
    }
}
