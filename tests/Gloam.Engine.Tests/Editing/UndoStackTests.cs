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
        for (int v = 1; v <= 3; v++) stack.Record(Set(box, box[0], box[0] = v).Applied(), merge: true);
        stack.Seal();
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
}
