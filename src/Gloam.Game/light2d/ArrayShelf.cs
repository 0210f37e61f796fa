namespace Gloam.Game.Lights;

/// <summary>
/// One reusable array per length, for per-frame arrays whose length follows the number of colliders in range.
/// Lengths come and go as colliders move in and out, so after a short while every length has been seen and the
/// light stops allocating. Only the owner holds these arrays, so handing one out again cannot be noticed.
/// </summary>
internal sealed class ArrayShelf<T>
{
    // Longer arrays are rare enough to make fresh; keeping them would hold memory for nothing.
    private const int MaxShelvedLength = 128;
    private T[]?[] _byLength = [];

    /// <summary>An array of <paramref name="length"/> elements, cleared when <paramref name="clear"/> is set.</summary>
    public T[] Take(int length, bool clear)
    {
        if (length == 0) return [];
        if (length > MaxShelvedLength) return new T[length];
        if (_byLength.Length <= length) Array.Resize(ref _byLength, Math.Min(MaxShelvedLength + 1, Math.Max(length + 1, _byLength.Length * 2)));
        var array = _byLength[length] ??= new T[length];
        if (clear) Array.Clear(array);
        return array;
    }

    /// <summary>Clears every shelved array, so a shelf handed to a new owner holds no references of the old one.</summary>
    public void ClearAll()
    {
        foreach (var array in _byLength) if (array is not null) Array.Clear(array);
    }
}
