using Gloam.Engine.Editing;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;


namespace Gloam.Desktop.EditMode;

/// <summary>
/// The scene's objects as a tree at the left of the window: fold-outs, an active box per object, the selection lit.
/// A click selects one object, Ctrl+click adds one or takes it out, Shift+click selects the rows from the primary
/// selected object to the clicked one as the list shows them (with Ctrl, adds them); dragging a row onto the middle of another puts it under that one, onto its top or bottom edge
/// before or after it among its siblings (onto the empty space below: last at the top level);
/// the filter box narrows the list to objects whose name or a component's type holds the text. Create makes an empty
/// object or a template's copy, Duplicate (Ctrl+D) and Delete act on the whole selection; every change goes on the undo stack.
/// </summary>
internal sealed class HierarchyPanel
{
    public const float Width = 250f;
    private const int WindowId = 0x45484945;
    private const float Indent = 12f, ButtonRow = 22f;
    private const string Title = "Hierarchy", CreateText = "Create", DuplicateText = "Duplicate", DeleteText = "Delete";
    private const string EmptyObject = "Empty object", TemplatePrefix = "Template: ";

    private readonly SceneEditor _editor;
    private readonly Action<int> _contents;
    private readonly HashSet<SceneObject> _open = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Rect Rect, SceneObject Object)> _rows = [];
    private readonly List<(Rect Rect, SceneObject Object)> _rowsBuilding = [];
    // Every object the list shows, on the panel or scrolled off it, in the order shown: what Shift+click ranges over.
    private readonly List<SceneObject> _shown = [];
    private readonly List<SceneObject> _shownBuilding = [];
    private string _filter = "";
    private float _scroll;
    private float _contentHeight;
    private float _y;
    private Rect _list;
    private SceneObject? _pressed;
    private Vec2 _pressAt;
    private bool _dragging;
    private SceneObject? _dropTarget;
    private DropPlace _dropPlace;

    /// <summary>Where a dragged row goes against the row it is dropped on.</summary>
    private enum DropPlace { Under, Before, After }

    public HierarchyPanel(SceneEditor editor)
    {
        _editor = editor;
        _contents = Contents;
    }

    /// <summary>The panel's window in GUI pixels of the screen.</summary>
    public Rect Rect { get; private set; }

    /// <summary>Unfolds every ancestor of <paramref name="obj"/>.</summary>
    public void Reveal(SceneObject obj)
    {
        // The object itself stays as it was; opening its ancestors is enough for TreeRow to reach
        // its row.
        for (var p = obj.Transform.Parent; p is not null; p = p.Parent) _open.Add(p.SceneObject);
    }

    public void OnGui()
    {
        var gui = GuiSystem.Of(_editor.Runtime);
        float top = EditorToolbar.Height + (_editor.Banner is null ? 0f : EditorToolbar.BannerHeight);
        float height = _editor.Runtime.Screen.WindowHeight / gui.UiScale - top;
        Rect = new Rect(0f, top, Width, MathF.Max(80f, height));
        Engine.UI.Gui.Window(WindowId, Rect, _contents, Title, EditorGui.Skin.Window);
    }

    private void Contents(int id)
    {
        var e = Engine.UI.Gui.CurrentEvent;
        float w = Rect.Width;
        float y = 26f;
        _filter = Engine.UI.Gui.TextField(new Rect(6f, y, w - 76f, EditorGui.RowHeight), _filter, -1, EditorGui.Skin.TextField);
        if (_filter.Length == 0) EditorGui.Label(new Rect(12f, y, w - 90f, EditorGui.RowHeight), "filter by name or component", EditorGui.Dim);
        if (EditorGui.Button(new Rect(w - 66f, y, 60f, EditorGui.RowHeight), CreateText) && _editor.Editing) OpenCreateMenu(new Rect(Rect.X + w - 66f, Rect.Y + y, 60f, EditorGui.RowHeight));
        y += ButtonRow + 2f;
        if (EditorGui.Button(new Rect(6f, y, 80f, EditorGui.RowHeight), DuplicateText) && _editor.Editing) _editor.Commands.Duplicate();
        if (EditorGui.Button(new Rect(90f, y, 70f, EditorGui.RowHeight), DeleteText) && _editor.Editing) _editor.Commands.Delete();
        y += ButtonRow + 4f;

        _list = new Rect(0f, y, w, Rect.Height - y - 4f);
        if (e.Type == GuiEventType.Repaint) Scroll();
        HandleDrop(e);
        Engine.UI.Gui.BeginGroup(_list);
        try
        {
            _y = -_scroll;
            _rowsBuilding.Clear();
            _shownBuilding.Clear();
            var objects = _editor.Runtime.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Transform.Parent is not null || !DeletedStore.IsInScene(o)) continue;
                if (_filter.Length > 0) FilteredRows(o);
                else TreeRow(o, 0);
            }
            _contentHeight = _y + _scroll;
            if (_dragging && EditorGui.Repaint && _dropTarget is null && _pressed is not null)
                EditorGui.Fill(new Rect(2f, MathF.Min(_y, _list.Height - 2f), w - 4f, 2f), EditorGui.Accent);
        }
        finally { Engine.UI.Gui.EndGroup(); }
        if (e.Type == GuiEventType.Repaint)
        {
            _rows.Clear();
            _rows.AddRange(_rowsBuilding);
            _shown.Clear();
            _shown.AddRange(_shownBuilding);
        }
    }

    private void Scroll()
    {
        var input = _editor.Runtime.Input;
        float max = MathF.Max(0f, _contentHeight - _list.Height);
        if (input.ScrollDelta != 0f && Rect.Contains(Engine.UI.Gui.CurrentEvent.MousePosition + Rect.Position))
            _scroll -= input.ScrollDelta * EditorGui.RowHeight * 3f;
        _scroll = Math.Clamp(_scroll, 0f, max);
    }

    private void TreeRow(SceneObject o, int depth)
    {
        // The row is drawn before the fold state is read, so a click on its fold takes effect on
        // the children in the same pass.
        Row(o, depth);
        if (!_open.Contains(o)) return;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) TreeRow(children[i].SceneObject, depth + 1);
    }

    private void FilteredRows(SceneObject o)
    {
        // Goes on into the children whether or not this object matches and whatever its fold
        // state, so a match deep under a folded parent is still listed, without indent.
        if (Matches(o)) Row(o, 0);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) FilteredRows(children[i].SceneObject);
    }

    private bool Matches(SceneObject o)
    {
        if (o.Name.Contains(_filter, StringComparison.OrdinalIgnoreCase)) return true;
        var components = o.Components;
        // Compares the type's short name, ignoring case, so "light" finds an object with a Light2D
        // component whatever the object is called.
        for (int i = 0; i < components.Count; i++)
            if (components[i].GetType().Name.Contains(_filter, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private void Row(SceneObject o, int depth)
    {
        float h = EditorGui.RowHeight;
        var rect = new Rect(2f, _y, Rect.Width - 4f, h);
        _y += h;
        _shownBuilding.Add(o);
        if (rect.YMax < 0f || rect.Y > _list.Height) return;
        _rowsBuilding.Add((new Rect(rect.X + _list.X, rect.Y + _list.Y, rect.Width, rect.Height), o));
        float x = 4f + depth * Indent;
        bool hasChildren = o.Transform.ChildCount > 0 && _filter.Length == 0;
        var fold = new Rect(x, rect.Y, 14f, h);
        if (hasChildren)
        {
            if (EditorGui.Row(fold, null, false)) { if (!_open.Remove(o)) _open.Add(o); }
            EditorGui.Fold(fold, _open.Contains(o));
        }
        bool active = o.ActiveSelf;
        bool now = EditorGui.Check(new Rect(x + 14f, rect.Y, 16f, h), active, o.Name);
        if (now != active && _editor.Editing) _editor.History.Execute(SceneEdits.Active(o, now));
        var nameRect = new Rect(x + 32f, rect.Y, rect.Width - x - 32f, h);
        bool selected = _editor.Selection.Contains(o);
        if (_dragging && ReferenceEquals(_dropTarget, o) && EditorGui.Repaint)
        {
            if (_dropPlace == DropPlace.Under) EditorGui.Outline(nameRect, EditorGui.Accent);
            else EditorGui.Fill(new Rect(nameRect.X, _dropPlace == DropPlace.Before ? nameRect.Y - 1f : nameRect.YMax - 1f, nameRect.Width, 2f), EditorGui.Accent);
        }
        var e = Engine.UI.Gui.CurrentEvent;
        if (e.Type == GuiEventType.MouseDown && e.Button == 0 && nameRect.Contains(e.MousePosition))
        {
            _pressed = o;
            _pressAt = e.MousePosition + _list.Position;
            _dragging = false;
        }
        if (EditorGui.Row(nameRect, o.Name, selected, 0f, o.ActiveInHierarchy ? null : EditorGui.Dim) && !_dragging) Click(o);
    }

    private void Click(SceneObject o)
    {
        var input = _editor.Runtime.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (shift && _editor.Selection.Selected is { } from && _shown.IndexOf(from) is >= 0 and var a && _shown.IndexOf(o) is >= 0 and var b)
        {
            var range = new List<SceneObject>();
            if (ctrl) range.AddRange(_editor.Selection.Objects);
            for (int i = Math.Min(a, b); i <= Math.Max(a, b); i++) if (!range.Contains(_shown[i])) range.Add(_shown[i]);
            _editor.Select(range, o);
        }
        else if (ctrl) _editor.Toggle(o);
        else _editor.Select(o);
    }

    /// <summary>Drags of a pressed row: past a few pixels it is a drag, dropped on the row under the pointer (or below the rows).</summary>
    private void HandleDrop(GuiEvent e)
    {
        if (_pressed is null) return;
        var pointer = e.MousePosition + Rect.Position;
        if (e.Type == GuiEventType.MouseDrag)
        {
            if (!_dragging && Vec2.Distance(e.MousePosition, _pressAt) > 6f) _dragging = true;
            if (_dragging) _dropTarget = RowAt(pointer, out _dropPlace);
        }
        else if (e.Type == GuiEventType.MouseUp)
        {
            var dragged = _pressed;
            bool wasDragging = _dragging;
            _pressed = null;
            _dragging = false;
            if (!wasDragging || !_editor.Editing) return;
            var target = RowAt(pointer, out var place);
            if (target is null && !new Rect(Rect.X + _list.X, Rect.Y + _list.Y, _list.Width, _list.Height).Contains(pointer)) return;
            var (parent, index) = Destination(dragged, target, place);
            if (dragged.Exists() && ReparentEdit.Allowed(dragged, parent, index))
            {
                _editor.History.Execute(new ReparentEdit(dragged, parent, index));
                if (target is not null && place == DropPlace.Under) _open.Add(target);
            }
            GuiSystem.Of(_editor.Runtime).HotControl = 0;
            e.Use();
        }
    }

    /// <summary>Whether a row is being dragged onto another.</summary>
    public bool Dragging => _pressed is not null && _dragging;

    /// <summary>Drops the row being dragged where it was, re-parenting nothing.</summary>
    public void CancelDrag()
    {
        _pressed = null;
        _dragging = false;
        _dropTarget = null;
        GuiSystem.Of(_editor.Runtime).HotControl = 0;
    }

    /// <summary>
    /// The parent and the place among its children (as they are once <paramref name="dragged"/> has left its own) that
    /// a drop on <paramref name="target"/> means: under it last, or beside it; no target means last at the top level.
    /// </summary>
    private (Transform? Parent, int? Index) Destination(SceneObject dragged, SceneObject? target, DropPlace place)
    {
        if (target is null) return (null, int.MaxValue);
        if (place == DropPlace.Under) return (target.Transform, null);
        // Below an unfolded parent's row stands its first child: the drop goes there, where the line shows it.
        if (place == DropPlace.After && target.Transform.ChildCount > 0 && _open.Contains(target)) return (target.Transform, 0);
        var parent = target.Transform.Parent;
        int index = target.Transform.GetSiblingIndex() + (place == DropPlace.After ? 1 : 0);
        if (dragged.Transform.Parent == parent && dragged.Transform.GetSiblingIndex() < index) index--;
        return (parent, index);
    }

    /// <summary>The row under <paramref name="pointer"/>, and whether the pointer is on its top or bottom quarter (beside it) or between.</summary>
    private SceneObject? RowAt(Vec2 pointer, out DropPlace place)
    {
        place = DropPlace.Under;
        foreach (var (rect, obj) in _rows)
        {
            var r = new Rect(rect.X + Rect.X, rect.Y + Rect.Y, rect.Width, rect.Height);
            if (!r.Contains(pointer)) continue;
            float edge = r.Height * 0.25f;
            // Beside a row only while the list shows the tree: filtered rows do not stand where their objects do.
            if (_filter.Length == 0 && pointer.Y < r.Y + edge) place = DropPlace.Before;
            else if (_filter.Length == 0 && pointer.Y > r.YMax - edge) place = DropPlace.After;
            return obj;
        }
        return null;
    }

    // ---- create, duplicate, delete -------------------------------------------------------------------------------

    private void OpenCreateMenu(Rect anchor)
    {
        var items = new List<string> { EmptyObject };
        if (_editor.Scene is { } scene)
            foreach (var name in scene.TemplateNames) items.Add(TemplatePrefix + name);
        // Index 0 is the empty object, passed on as null; other entries lose their prefix, so
        // "Template: Lamp" creates from "Lamp".
        _editor.Popup.OpenList(anchor, CreateText, items, i => Create(i == 0 ? null : items[i][TemplatePrefix.Length..]), 200f);
    }

    /// <summary>Makes an empty object (null) or a copy of the template <paramref name="template"/> in front of the camera, and selects it.</summary>
    public SceneObject? Create(string? template)
    {
        var runtime = _editor.Runtime;
        SceneObject made;
        if (template is null) made = new SceneObject(runtime, "New Object");
        else
        {
            // Without a scene or a template of that name, this returns before anything is made or
            // recorded.
            if (_editor.Scene?.Template(template) is not { } source) return null;
            made = runtime.Instantiate(source);
            made.Name = template;
        }
        // Only an empty object is placed here: at the camera's x and y on z = 0 if orthographic,
        // otherwise 5 units ahead. A template's copy stays where Instantiate put it.
        if (template is null && Camera.Main is { } cam)
        {
            var p = cam.Transform.Position;
            made.Transform.Position = cam.Orthographic ? new Vec3(p.X, p.Y, 0f) : p + cam.Transform.Forward * 5f;
        }
        _editor.Scene?.Origin.Adopt(made);
        // Record, not Execute, because the object already exists by now.
        _editor.History.Record(DeleteEdit.Creation(made));
        _editor.Select(made);
        return made;
    }

    /// <summary>Copies <paramref name="obj"/> with everything under it beside it, and selects the copy.</summary>
    public SceneObject Duplicate(SceneObject obj)
    {
        var copy = Copy(obj);
        _editor.History.Record(DeleteEdit.Creation(copy));
        _editor.Select(copy);
        return copy;
    }

    /// <summary>Makes a copy of <paramref name="obj"/> with everything under it, named "Name (1)", right after it among its siblings; nothing is recorded.</summary>
    public SceneObject Copy(SceneObject obj)
    {
        var runtime = _editor.Runtime;
        var parent = obj.Transform.Parent;
        var copy = runtime.Instantiate(obj, parent: parent);
        if (parent is null) copy.Transform.LocalScale = obj.Transform.LocalScale;
        copy.Name = FreeName(obj);
        copy.Transform.SetSiblingIndex(obj.Transform.GetSiblingIndex() + 1);
        if (_editor.Scene is { } scene)
        {
            scene.Origin.Adopt(copy);
            scene.Origin.CarryOver(obj, copy);
        }
        return copy;
    }

    /// <summary>"Name (n)" with the least n that none of <paramref name="obj"/>'s siblings is called: the name its copy gets.</summary>
    internal static string FreeName(SceneObject obj)
    {
        var siblings = obj.Transform.Parent?.Children;
        var roots = obj.Runtime.Objects;
        for (int n = 1; ; n++)
        {
            var name = $"{obj.Name} ({n})";
            bool taken = false;
            if (siblings is not null) { foreach (var s in siblings) if (s.SceneObject.Name == name) { taken = true; break; } }
            else foreach (var r in roots) if (r.Transform.Parent is null && r.Name == name && DeletedStore.IsInScene(r)) { taken = true; break; }
            if (!taken) return name;
        }
    }

    /// <summary>Deletes <paramref name="obj"/> (undo gives it back) and clears the selection.</summary>
    public void Delete(SceneObject obj)
    {
        _editor.History.Execute(DeleteEdit.Deletion(obj));
        // Deleting some other object leaves the selection alone. The null case covers Selected
        // already reading null once its object is gone, so the editor is still told.
        if (ReferenceEquals(_editor.Selection.Selected, obj) || _editor.Selection.Selected is null) _editor.Select(null);
    }
}
