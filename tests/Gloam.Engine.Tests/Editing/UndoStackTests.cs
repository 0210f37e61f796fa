/*
 * Covers how UndoStack merges recorded steps, drops undone edits and numbers its states. The tests
 * edit a one-element array, which stands for any edited value because the closures made by Set can
 * write to it. Execute applies an edit itself, while Record takes one whose change has already
 * been made, hence the assignments inside the arguments and the call to Applied.
 */
using Gloam.Engine.Editing;

namespace Gloam.Engine.Tests.Editing;

public sealed class UndoStackTests
{
    private static ValueEdit<int> Set(int[] box, int before, int after, string key = "v") => new("set", box, key, v => box[0] = v, before, after);

    [Fact]
    public void Steps_of_an_open_gesture_merge_into_one_edit_until_it_is_sealed()
    {
        var box = new[] { 0 };
        var stack = new UndoStack();
        // Arguments are evaluated left to right, so the old value is read before the assignment
        // stores and yields the new one. The three steps 0 to 1, 1 to 2 and 2 to 3 merge into a
        // single edit from 0 to 3.
        for (int v = 1; v <= 3; v++) stack.Record(Set(box, box[0], box[0] = v).Applied(), merge: true);
        stack.Seal();
        // The key is the same and merging is asked for, so the seal alone keeps this step apart.
        stack.Record(Set(box, 3, box[0] = 10).Applied(), merge: true);
        Assert.Equal(2, stack.Count);

        stack.Undo();
        Assert.Equal(3, box[0]);
        stack.Undo();
        Assert.Equal(0, box[0]);
        stack.Redo();
        Assert.Equal(3, box[0]);
    }

    [Fact]
    public void Edits_of_other_keys_do_not_merge_and_a_new_edit_drops_what_was_undone()
    {
        var box = new[] { 0 };
        var stack = new UndoStack();
        stack.Record(Set(box, 0, box[0] = 1, "a").Applied(), merge: true);
        stack.Record(Set(box, 1, box[0] = 2, "b").Applied(), merge: true);
        Assert.Equal(2, stack.Count);
        stack.Undo();
        Assert.True(stack.CanRedo);
        stack.Execute(Set(box, box[0], 5));
        Assert.False(stack.CanRedo);
        Assert.False(stack.Redo());
        Assert.Equal(5, box[0]);
    }

    [Fact]
    public void The_state_comes_back_when_edits_are_undone_to_it_and_is_new_after_any_other_edit()
    {
        var box = new[] { 0 };
        var stack = new UndoStack();
        stack.Execute(Set(box, 0, 1, "a"));
        // An editor can keep this number when saving and compare it later to tell whether the
        // scene has changed.
        int saved = stack.State;

        stack.Execute(Set(box, 1, 2, "b"));
        Assert.NotEqual(saved, stack.State);
        stack.Undo();
        Assert.Equal(saved, stack.State);
        stack.Undo();
        // The state is 0 when no edit is applied.
        Assert.Equal(0, stack.State);
        stack.Redo();
        Assert.Equal(saved, stack.State);

        // Same depth, other edit: not the saved state.
        stack.Execute(Set(box, 1, 3, "c"));
        stack.Undo();
        stack.Execute(Set(box, 1, 4, "d"));
        Assert.NotEqual(saved, stack.State);

        // A gesture that grows after the save is a new state too.
        stack.Record(Set(box, 4, box[0] = 5, "e").Applied(), merge: true);
        int gesture = stack.State;
        stack.Record(Set(box, 5, box[0] = 6, "e").Applied(), merge: true);
        Assert.NotEqual(gesture, stack.State);
    }
}
