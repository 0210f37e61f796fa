/*
 * Checks the editor's selection as an ordered set whose last entry is the primary. Short step
 * scripts drive the single-object operations, and further tests cover deletion through an
 * UndoStack, reducing a selection to its top-most objects, and carrying it over to a rebuilt scene
 * by paths. Each test builds its objects in the runtime of a fresh HeadlessHost, and the path test
 * uses two runtimes to stand for the old and new scene.
 */
using Gloam.Engine.Editing;
using Gloam.Engine.Hosting;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Editing;

/// <summary>The editor's selection: a set in the order of selecting, its primary the last one picked.</summary>
public sealed class EditorSelectionTests
{
    /// <summary>
    /// Adding an object already selected moves it to the end, so "A +B +A" gives B A. Toggling A
    /// out of A B C leaves B C with C still primary, and an emptied selection has no primary.
    /// </summary>
    public static TheoryData<string, string, string> Steps => new()
    {
        // steps ("A" alone, "+A" add, "~A" toggle, "-A" take out), the selection in order, its primary
        { "A", "A", "A" },
        { "A B", "B", "B" },
        { "A +B +C", "A B C", "C" },
        { "A +B +A", "B A", "A" },
        { "A +B ~B", "A", "A" },
        { "A ~B ~C ~A", "B C", "C" },
        { "A +B +C -C", "A B", "B" },
        { "A +B -A", "B", "B" },
        { "A ~A", "", "" },
    };

    [Theory, MemberData(nameof(Steps))]
    public void Steps_give_the_selection_in_the_order_of_selecting_with_the_last_picked_as_primary(string steps, string expected, string primary)
    {
        var runtime = new HeadlessHost().Runtime;
        var objects = new Dictionary<string, SceneObject>();
        foreach (var n in "ABC") objects[n.ToString()] = new SceneObject(runtime, n.ToString());
        var selection = new EditorSelection();
        foreach (var step in steps.Split(' '))
        {
            // The last character names the object and the first one the operation. A bare "A" is
            // both, and falls through to the plain select.
            var o = objects[step[^1..]];
            switch (step[0])
            {
                case '+': selection.Add(o); break;
                case '~': selection.Toggle(o); break;
                case '-': selection.Remove(o); break;
                default: selection.Select(o); break;
            }
        }
        Assert.Equal(expected, string.Join(" ", selection.Objects.Select(o => o.Name)));
        Assert.Equal(primary, selection.Selected?.Name ?? "");
        // Contains is checked for all three objects, so it must agree with the list for unselected
        // ones too.
        foreach (var (name, o) in objects) Assert.Equal(expected.Contains(name), selection.Contains(o));
    }

    [Fact]
    public void A_deleted_object_leaves_the_selection_and_the_last_one_left_becomes_primary()
    {
        var runtime = new HeadlessHost().Runtime;
        var a = new SceneObject(runtime, "A");
        var b = new SceneObject(runtime, "B");
        var selection = new EditorSelection();
        selection.SelectMany([a, b]);
        int version = selection.Version;
        var stack = new UndoStack();

        // The selection is not told about the deletion; it has to show the change by itself when
        // it is next read.
        stack.Execute(DeleteEdit.Deletion(b));
        Assert.Same(a, selection.Selected);
        Assert.Equal([a], selection.Objects);
        Assert.NotEqual(version, selection.Version);
        // Undoing the deletion brings the object back, not its place in the selection.
        stack.Undo();
        Assert.False(selection.Contains(b));
    }

    [Fact]
    public void Top_most_leaves_out_objects_under_selected_ones_and_goes_in_the_scene_order()
    {
        var runtime = new HeadlessHost().Runtime;
        var first = new SceneObject(runtime, "First");
        var parent = new SceneObject(runtime, "Parent");
        var child = new SceneObject(runtime, "Child");
        child.Transform.SetParent(parent.Transform);
        var grandchild = new SceneObject(runtime, "Grandchild");
        grandchild.Transform.SetParent(child.Transform);
        var other = new SceneObject(runtime, "Other");
        other.Transform.SetParent(first.Transform);
        var selection = new EditorSelection();
        // Picked out of scene order on purpose. Grandchild drops out because Parent is selected,
        // although Child between them is not. Other stays, since First is not selected, and comes
        // first because First precedes Parent in the scene.
        selection.SelectMany([grandchild, parent, other]);

        var top = new List<SceneObject>();
        selection.TopMost(top);
        Assert.Equal([other, parent], top);
    }

    [Fact]
    public void Paths_select_the_same_objects_again_in_a_scene_built_anew()
    {
        var runtime = new HeadlessHost().Runtime;
        var parent = new SceneObject(runtime, "Parent");
        var child = new SceneObject(runtime, "Child");
        child.Transform.SetParent(parent.Transform);
        var lone = new SceneObject(runtime, "Lone");
        var selection = new EditorSelection();
        // Naming child as primary moves it to the end, so the paths come out as Lone, then
        // Parent/Child, and their order alone carries the primary.
        selection.SelectMany([child, lone], primary: child);
        var paths = new List<string>();
        selection.Paths(paths);
        Assert.Equal(["Lone", "Parent/Child"], paths);

        // The second scene shares no objects with the first, so only names and nesting can match.
        var again = new HeadlessHost().Runtime;
        var p2 = new SceneObject(again, "Parent");
        var c2 = new SceneObject(again, "Child");
        c2.Transform.SetParent(p2.Transform);
        var l2 = new SceneObject(again, "Lone");
        var restored = new EditorSelection();
        // A path that finds nothing is skipped without failing, and the last object found becomes
        // the primary even though "Missing" comes after it.
        restored.SelectPaths(again, [.. paths, "Missing"]);
        Assert.Equal([l2, c2], restored.Objects);
        Assert.Same(c2, restored.Selected);
    }
}
