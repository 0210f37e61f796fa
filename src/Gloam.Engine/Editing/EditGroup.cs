namespace Gloam.Engine.Editing;

/// <summary>
/// Edits made together (a move of several objects, a paste, a delete of a selection) as one step of the history:
/// done in order, undone in reverse. A later group of the same gesture merges into it edit by edit, so a drag of
/// many objects stays one step however many frames it takes.
/// </summary>
public sealed class EditGroup : EditCommand
{
    private readonly string _label;
    private readonly List<EditCommand> _edits = [];

    /// <summary>An empty group called <paramref name="label"/> ("move 3 objects").</summary>
    public EditGroup(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        _label = label;
    }

    /// <summary>The edits in the order they are done.</summary>
    public IReadOnlyList<EditCommand> Edits => _edits;

    /// <summary>Adds <paramref name="edit"/> as the group's next edit and returns the group.</summary>
    public EditGroup Add(EditCommand edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        _edits.Add(edit);
        return this;
    }

    /// <inheritdoc/>
    public override string Label => _label;

    /// <inheritdoc/>
    public override void Do()
    {
        for (int i = 0; i < _edits.Count; i++) _edits[i].Do();
    }

    /// <inheritdoc/>
    public override void Undo()
    {
        for (int i = _edits.Count - 1; i >= 0; i--) _edits[i].Undo();
    }

    /// <summary>
    /// Takes a later group of the same gesture when it holds as many edits and each of this group's edits takes its
    /// counterpart; otherwise changes nothing.
    /// </summary>
    public override bool TryMerge(EditCommand next)
    {
        // Checked in full before anything merges: a group half merged would undo to a state that never was.
        if (!CanMerge(next)) return false;
        var g = (EditGroup)next;
        for (int i = 0; i < _edits.Count; i++) _edits[i].TryMerge(g._edits[i]);
        return true;
    }

    /// <inheritdoc/>
    public override bool CanMerge(EditCommand next)
    {
        if (next is not EditGroup g || g._edits.Count != _edits.Count || g._label != _label) return false;
        for (int i = 0; i < _edits.Count; i++)
            if (!_edits[i].CanMerge(g._edits[i])) return false;
        return true;
    }
}
