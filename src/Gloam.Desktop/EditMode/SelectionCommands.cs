using Gloam.Engine.Editing;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;


namespace Gloam.Desktop.EditMode;

/// <summary>
/// What the editor does to the whole selection, each one undo step: delete (Delete), duplicate (Ctrl+D), copy
/// (Ctrl+C) to the clipboard as scene text, cut (Ctrl+X: copy, then delete) and paste (Ctrl+V). An object under
/// another selected one goes with it. A paste goes beside the primary selected object (under its parent, right after
/// it), or at the end of the top level when nothing is selected; its objects stand where they stood in the world,
/// and one whose name a sibling has gets a free one as a duplicate does ("Crate (1)").
/// </summary>
internal sealed class SelectionCommands(SceneEditor editor)
{
    private readonly List<SceneObject> _topMost = [];

    /// <summary>The selection without the objects under other selected ones, in the scene's order.</summary>
    private List<SceneObject> TopMost()
    {
        editor.Selection.TopMost(_topMost);
        return _topMost;
    }

    /// <summary>Deletes the selected objects (one undo step gives them all back) and selects nothing.</summary>
    public void Delete(string what = "delete")
    {
        var objects = TopMost();
        if (objects.Count == 0) return;
        if (objects.Count == 1 && what == "delete") { editor.Hierarchy.Delete(objects[0]); return; }
        var group = new EditGroup(Label(what, objects));
        // One after another, each taking its place as the ones before it have left, so the undo puts each back where it stood.
        foreach (var o in objects)
        {
            var edit = DeleteEdit.Deletion(o);
            edit.Do();
            group.Add(edit);
        }
        editor.History.Record(group);
        editor.Select(null);
    }

    /// <summary>Copies each selected object with what is under it right after it, and selects the copies.</summary>
    public void Duplicate()
    {
        var objects = TopMost();
        if (objects.Count == 0) return;
        if (objects.Count == 1) { editor.Hierarchy.Duplicate(objects[0]); return; }
        var primary = editor.Selection.Selected;
        var group = new EditGroup(Label("duplicate", objects));
        var copies = new List<SceneObject>(objects.Count);
        SceneObject? primaryCopy = null;
        foreach (var o in objects)
        {
            var copy = editor.Hierarchy.Copy(o);
            group.Add(DeleteEdit.Creation(copy));
            copies.Add(copy);
            if (IsUnder(primary, o)) primaryCopy = copy;
        }
        editor.History.Record(group);
        editor.Select(copies, primaryCopy);
    }

    /// <summary>Puts the selected objects on the clipboard as scene text; false when nothing is selected.</summary>
    public bool Copy()
    {
        var objects = TopMost();
        if (objects.Count == 0) return false;
        var text = SceneFragment.Write(editor.Runtime, editor.Scene, objects);
        editor.Clipboard.SetText(text);
        editor.SetStatus("copied " + Count(objects));
        editor.Runtime.Log.Info($"editor: copied {Count(objects)} to the clipboard ({text.Length} characters of scene text)");
        return true;
    }

    /// <summary>Copies the selected objects, then deletes them: one undo step.</summary>
    public void Cut()
    {
        if (!Copy()) return;
        Delete("cut");
        editor.SetStatus("cut " + Count(_topMost));
    }

    /// <summary>
    /// Reads the clipboard as scene objects and adds them to the scene, selected; one undo step. Text that is not a
    /// list of objects a scene file would take changes nothing and says why in the banner. References to objects the
    /// scene has not are left empty, each with a warning in the log.
    /// </summary>
    public IReadOnlyList<SceneObject> Paste()
    {
        var text = editor.Clipboard.GetText();
        if (string.IsNullOrWhiteSpace(text))
        {
            editor.ShowProblem("nothing to paste: the clipboard holds no text");
            return [];
        }
        var runtime = editor.Runtime;
        var anchor = editor.Selection.Selected;
        var parent = anchor?.Transform.Parent;
        IReadOnlyList<SceneObject> made;
        SceneFragment fragment;
        try
        {
            fragment = SceneFragment.Read(text, runtime, editor.Scene);
            made = fragment.Build(parent, FreeName);
        }
        catch (SceneFileException ex)
        {
            editor.ShowProblem($"could not paste: line {ex.Line} of the clipboard: {ex.Problem}");
            return [];
        }
        editor.ClearProblem();
        foreach (var warning in fragment.Warnings) runtime.Log.Warning("editor: " + warning);
        var group = new EditGroup(made.Count == 1 ? $"paste '{made[0].Name}'" : $"paste {made.Count} objects");
        int at = anchor is null ? -1 : anchor.Transform.GetSiblingIndex() + 1;
        foreach (var o in made)
        {
            if (at >= 0) o.Transform.SetSiblingIndex(at++);
            group.Add(DeleteEdit.Creation(o));
        }
        editor.History.Record(group);
        editor.Select(made, null);
        editor.SetStatus("pasted " + Count(made));
        runtime.Log.Info($"editor: pasted {Count(made)} from the clipboard");
        return made;
    }

    /// <summary>The name a pasted object keeps, or, when a sibling has it, the next free "Name (n)".</summary>
    private static string FreeName(SceneObject obj)
    {
        var t = obj.Transform;
        bool clash = false;
        if (t.Parent is { } parent)
        {
            foreach (var s in parent.Children) clash |= s != t && s.SceneObject.Name == obj.Name;
        }
        else
            foreach (var r in obj.Runtime.Objects)
                clash |= r != obj && r.Transform.Parent is null && r.Name == obj.Name && DeletedStore.IsInScene(r);
        return clash ? HierarchyPanel.FreeName(obj) : obj.Name;
    }

    private static bool IsUnder(SceneObject? obj, SceneObject root)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent) if (t.SceneObject == root) return true;
        return false;
    }

    private static string Count(IReadOnlyList<SceneObject> objects) => objects.Count == 1 ? $"'{objects[0].Name}'" : objects.Count + " objects";

    private static string Label(string what, IReadOnlyList<SceneObject> objects) => what + " " + Count(objects);
}
