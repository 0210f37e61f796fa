namespace Gloam.Engine.Editing;

/// <summary>
/// A change of one value from <c>before</c> to <c>after</c> through <c>apply</c>; later steps on the same key (the same
/// field of the same component) merge, keeping the first before and the last after.
/// </summary>
public sealed class ValueEdit<T>(string label, object target, string key, Action<T> apply, T before, T after) : EditCommand
{
    private T _after = after;

    /// <inheritdoc/>
    public override string Label => label;
    /// <summary>The value the edit sets.</summary>
    public T After => _after;
    /// <summary>The value it replaced.</summary>
    public T Before => before;

    /// <inheritdoc/>
    public override void Do() => apply(_after);
    /// <inheritdoc/>
    public override void Undo() => apply(before);

    /// <inheritdoc/>
    public override bool TryMerge(EditCommand next)
    {
        if (!CanMerge(next)) return false;
        _after = ((ValueEdit<T>)next)._after;
        return true;
    }

    /// <inheritdoc/>
    public override bool CanMerge(EditCommand next) => next is ValueEdit<T> v && ReferenceEquals(v.Target, target) && v.Key == key;

    internal object Target => target;
    internal string Key => key;
}
