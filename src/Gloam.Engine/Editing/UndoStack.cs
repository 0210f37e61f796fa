namespace Gloam.Engine.Editing;

/// <summary>
/// The editor's history: edits in the order done, undone back to front and redone front to back. A new edit drops
/// what was undone. While a gesture is open (a slider held), its steps merge into one edit; <see cref="Seal"/> ends it.
/// </summary>
public sealed class UndoStack
{
    private readonly List<EditCommand> _done = [];
    private readonly List<EditCommand> _undone = [];
    // A stamp per edit, new whenever an edit is recorded or grows by a merge: the top's stamp names the state.
    private readonly List<int> _doneStamps = [];
    private readonly List<int> _undoneStamps = [];
    private int _nextStamp;
    private bool _open;

    /// <summary>Whether there is an edit to undo.</summary>
    public bool CanUndo => _done.Count > 0;
    /// <summary>Whether there is an undone edit to do again.</summary>
    public bool CanRedo => _undone.Count > 0;
    /// <summary>Edits that can be undone.</summary>
    public int Count => _done.Count;
    /// <summary>Counts every change of the history, so a saved state can be told from an edited one.</summary>
    public int Version { get; private set; }
    /// <summary>
    /// Names the state the edits have brought the scene to: undoing back to a state gives its value again, any new
    /// edit a value not seen before. A saved state is told from an edited one by this, not by <see cref="Version"/>.
    /// </summary>
    public int State => _doneStamps.Count > 0 ? _doneStamps[^1] : 0;
    /// <summary>The edit <see cref="Undo"/> takes back, or null.</summary>
    public EditCommand? Top => _done.Count > 0 ? _done[^1] : null;

    /// <summary>Applies <paramref name="command"/> and records it.</summary>
    public void Execute(EditCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        command.Do();
        Record(command);
    }

    /// <summary>
    /// Records an edit already applied. With <paramref name="merge"/>, it joins the open gesture's last edit when
    /// that one takes it; the gesture stays open until <see cref="Seal"/>.
    /// </summary>
    public void Record(EditCommand command, bool merge = false)
    {
        ArgumentNullException.ThrowIfNull(command);
        _undone.Clear();
        _undoneStamps.Clear();
        Version++;
        if (merge && _open && _done.Count > 0 && _done[^1].TryMerge(command))
        {
            _doneStamps[^1] = ++_nextStamp;
            return;
        }
        _done.Add(command);
        _doneStamps.Add(++_nextStamp);
        _open = merge;
    }

    /// <summary>Ends the open gesture: the next edit is a step of its own.</summary>
    public void Seal() => _open = false;

    /// <summary>Takes back the last edit; false when there is none.</summary>
    public bool Undo()
    {
        _open = false;
        if (_done.Count == 0) return false;
        var c = _done[^1];
        _done.RemoveAt(_done.Count - 1);
        c.Undo();
        _undone.Add(c);
        _undoneStamps.Add(_doneStamps[^1]);
        _doneStamps.RemoveAt(_doneStamps.Count - 1);
        Version++;
        return true;
    }

    /// <summary>Does the last undone edit again; false when there is none.</summary>
    public bool Redo()
    {
        _open = false;
        if (_undone.Count == 0) return false;
        var c = _undone[^1];
        _undone.RemoveAt(_undone.Count - 1);
        c.Do();
        _done.Add(c);
        _doneStamps.Add(_undoneStamps[^1]);
        _undoneStamps.RemoveAt(_undoneStamps.Count - 1);
        Version++;
        return true;
    }

    /// <summary>Forgets every edit (the scene they were made on is gone).</summary>
    public void Clear()
    {
        _done.Clear();
        _undone.Clear();
        _doneStamps.Clear();
        _undoneStamps.Clear();
        _open = false;
        Version++;
    }
}
