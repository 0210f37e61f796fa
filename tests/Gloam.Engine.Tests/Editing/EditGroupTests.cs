using Gloam.Engine.Editing;

namespace Gloam.Engine.Tests.Editing;

/// <summary>Edits made together are one step: done in order, undone in reverse, and a gesture's later groups merge into its first.</summary>
public sealed class EditGroupTests
{
    private static ValueEdit<int> Set(int[] box, int index, int before, int after) => new("set", box, "v" + index, v => box[index] = v, before, after);

    /// <summary>An edit that writes its name into a log, so the order of doing and undoing shows.</summary>
    private sealed class Logged(List<string> log, string name) : EditCommand
    {
        public override string Label => name;
        public override void Do() => log.Add("do " + name);
        public override void Undo() => log.Add("undo " + name);
    }

    [Fact]
    public void A_group_is_one_step_done_in_order_and_undone_in_reverse()
    {
        var log = new List<string>();
        var stack = new UndoStack();
        stack.Execute(new EditGroup("both").Add(new Logged(log, "a")).Add(new Logged(log, "b")));
        Assert.Equal(1, stack.Count);
        stack.Undo();
        stack.Redo();
        Assert.Equal(["do a", "do b", "undo b", "undo a", "do a", "do b"], log);
    }

    [Fact]
    public void Later_groups_of_a_gesture_merge_edit_by_edit_into_the_first()
    {
        var box = new[] { 0, 0 };
        var stack = new UndoStack();
        for (int step = 1; step <= 3; step++)
        {
            var group = new EditGroup("move 2 objects").Add(Set(box, 0, box[0], step)).Add(Set(box, 1, box[1], -step));
            group.Do();
            stack.Record(group, merge: true);
        }
        Assert.Equal(1, stack.Count);
        Assert.Equal([3, -3], box);
        stack.Undo();
        Assert.Equal([0, 0], box);
        stack.Redo();
        Assert.Equal([3, -3], box);
    }

    public static TheoryData<string, string[]> Others => new()
    {
        // A group that differs in label, in size, or in one edit's key is another edit, and nothing of it merges.
        { "other label", ["v0", "v1"] },
        { "same", ["v0"] },
        { "same", ["v0", "v9"] },
    };

    [Theory, MemberData(nameof(Others))]
    public void A_group_unlike_the_open_one_stays_a_step_of_its_own_and_leaves_the_first_whole(string label, string[] keys)
    {
        var box = new[] { 0, 0, 0 };
        var stack = new UndoStack();
        var first = new EditGroup("same").Add(Set(box, 0, 0, 1)).Add(Set(box, 1, 0, 1));
        first.Do();
        stack.Record(first, merge: true);
        var second = new EditGroup(label);
        foreach (var key in keys)
        {
            int i = key == "v9" ? 2 : key[1] - '0';
            second.Add(Set(box, i, box[i], 5));
        }
        second.Do();
        stack.Record(second, merge: true);

        Assert.Equal(2, stack.Count);
        stack.Undo();
        stack.Undo();
        Assert.Equal([0, 0, 0], box);
    }
}
