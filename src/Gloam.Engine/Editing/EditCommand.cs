namespace Gloam.Engine.Editing;

/// <summary>One edit that can be undone and done again.</summary>
public abstract class EditCommand
{
    /// <summary>What the edit did, for menus and the log ("move 'Lamp'").</summary>
    public abstract string Label { get; }
    /// <summary>Applies the edit (again).</summary>
    public abstract void Do();
    /// <summary>Takes the edit back.</summary>
    public abstract void Undo();
    /// <summary>Folds <paramref name="next"/>, a later step of the same gesture, into this one; false when it is another edit.</summary>
    public virtual bool TryMerge(EditCommand next) => false;
    /// <summary>Whether <see cref="TryMerge"/> would take <paramref name="next"/>, changing nothing.</summary>
    public virtual bool CanMerge(EditCommand next) => false;
}
