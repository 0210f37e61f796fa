using Gloam.Engine.Editing;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;


namespace Gloam.Desktop.EditMode;

/// <summary>
/// The selected object at the right of the window: name, active, tag, layer, static, its local position, rotation
/// (Euler degrees) and scale, then each component under its type with its settings as the scene file stores them.
/// With several selected, their shared components and the values they differ in as "—"; an edit sets them all.
/// Every change applies at once, through the undo stack (a drag is one step), and the component is told so it
/// follows in the same frame (a light rebuilds). Values are read each frame without allocating; numbers are
/// formatted again only when they change.
/// </summary>
internal sealed partial class InspectorPanel
{
    public const float Width = 330f;
    private const int WindowId = 0x45494E53;
    private const string Title = "Inspector", NothingText = "Nothing selected.", NothingHint = "Click an object in the view or in the hierarchy.";
    private const string PositionText = "Position", RotationText = "Rotation", ScaleText = "Scale", TransformText = "Transform";
    private const string NameText = "Name", TagText = "Tag", LayerText = "Layer", StaticText = "Static", ActiveText = "Active";
    private const string AddComponentText = "Add component", NoneText = "None";

    private readonly SceneEditor _editor;
    private readonly Action<int> _contents;
    private readonly HashSet<Component> _folded = new(ReferenceEqualityComparer.Instance);
    private readonly NumberTexts _numbers = new();
    private float _scroll, _contentHeight;
    private float _y, _width;
    private SceneObject? _shown;
    private Quat _eulerOf;
    private Vec3 _euler;
    private Component? _remove;

    public InspectorPanel(SceneEditor editor)
    {
        _editor = editor;
        _contents = Contents;
    }

    /// <summary>The panel's window in GUI pixels of the screen.</summary>
    public Rect Rect { get; private set; }
    /// <summary>Whether a number is being typed in, so keys go to it.</summary>
    public bool Typing => EditorGui.Typing;

    public void OnGui()
    {
        var gui = GuiSystem.Of(_editor.Runtime);
        float top = EditorToolbar.Height + (_editor.Banner is null ? 0f : EditorToolbar.BannerHeight);
        float sw = _editor.Runtime.Screen.WindowWidth / gui.UiScale, sh = _editor.Runtime.Screen.WindowHeight / gui.UiScale;
        Rect = new Rect(MathF.Max(HierarchyPanel.Width, sw - Width), top, Width, MathF.Max(80f, sh - top));
        Engine.UI.Gui.Window(WindowId, Rect, _contents, Title, EditorGui.Skin.Window);
    }

    private void Contents(int id)
    {
        _width = Rect.Width;
        var list = new Rect(0f, 24f, _width, Rect.Height - 28f);
        if (Engine.UI.Gui.CurrentEvent.Type == GuiEventType.Repaint)
        {
            var input = _editor.Runtime.Input;
            if (input.ScrollDelta != 0f && Rect.Contains(Engine.UI.Gui.CurrentEvent.MousePosition + Rect.Position)) _scroll -= input.ScrollDelta * EditorGui.RowHeight * 3f;
            _scroll = Math.Clamp(_scroll, 0f, MathF.Max(0f, _contentHeight - list.Height));
        }
        _numbers.BeginPass();
        Engine.UI.Gui.BeginGroup(list);
        try
        {
            _y = 4f - _scroll;
            var selected = _editor.Selection.Selected;
            if (selected is null)
            {
                EditorGui.Label(new Rect(8f, _y, _width - 16f, EditorGui.RowHeight), NothingText, EditorGui.Text);
                EditorGui.Label(new Rect(8f, _y + EditorGui.RowHeight, _width - 16f, EditorGui.RowHeight), NothingHint, EditorGui.Dim);
                _contentHeight = 0f;
                return;
            }
            if (!ReferenceEquals(selected, _shown)) { _shown = selected; _eulerOf = default; }
            GatherPeers(selected);
            if (Many) EditorGui.Label(NextRow(), SelectedText(_peers.Count + 1), EditorGui.Dim);
            ObjectRows(selected);
            TransformRows(selected.Transform);
            var components = selected.Components;
            bool hidden = false;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed || Hidden(c)) continue;
                if (Many && !Shared(c)) { hidden = true; continue; }
                ComponentRows(c);
            }
            if (hidden) EditorGui.Label(NextRow(), HiddenText, EditorGui.Dim);
            // Taken off after the loop over the object's components, which the removal would shorten under it.
            if (_remove is { } removed)
            {
                _remove = null;
                if (_editor.Editing && removed.Exists()) RemoveAll(removed);
            }
            _y += 6f;
            if (EditorGui.Button(new Rect(40f, _y, _width - 80f, EditorGui.RowHeight + 2f), AddComponentText) && _editor.Editing)
                OpenAddComponent(new Rect(Rect.X + 40f, Rect.Y + list.Y + _y, _width - 80f, EditorGui.RowHeight));
            _y += EditorGui.RowHeight + 8f;
            _contentHeight = _y + _scroll;
        }
        finally { Engine.UI.Gui.EndGroup(); }
    }

    /// <summary>Renderers and mesh holders a component manages itself (a light's) keep out of the way.</summary>
    private static bool Hidden(Component c) => c is MeshRenderer { HideInInspector: true } or MeshFilter { HideInInspector: true };

    // ---- rows ------------------------------------------------------------------------------------------------

    private Rect NextRow(float height = EditorGui.RowHeight)
    {
        var r = new Rect(6f, _y, _width - 12f, height);
        _y += height + 2f;
        return r;
    }

    private Rect LabelAndField(Rect row, string label)
    {
        float labelWidth = MathF.Round(row.Width * 0.4f);
        EditorGui.Label(new Rect(row.X + 2f, row.Y, labelWidth - 4f, row.Height), label, EditorGui.Dim);
        return new Rect(row.X + labelWidth, row.Y, row.Width - labelWidth, row.Height);
    }

    private bool Visible(Rect row) => row.YMax >= 0f && row.Y <= Rect.Height;

    private void ObjectRows(SceneObject o)
    {
        var row = NextRow();
        bool mixedActive = Many && MixedActive(o);
        bool active = EditorGui.Check(new Rect(row.X, row.Y, 18f, row.Height), o.ActiveSelf && !mixedActive, ActiveText, mixedActive);
        if (active != (o.ActiveSelf && !mixedActive) && _editor.Editing) ObjectsEdit(o, ActiveEditor(active));
        string shownName = Many && MixedName(o) ? MixedText : o.Name;
        var name = Engine.UI.Gui.TextField(new Rect(row.X + 22f, row.Y, row.Width - 22f, row.Height), shownName, -1, EditorGui.Skin.TextField, selectOnFocus: true);
        if (name != shownName && _editor.Editing) ObjectsEdit(o, NameEditor(name));

        row = NextRow();
        var field = LabelAndField(row, TagText);
        string shownTag = Many && MixedTag(o) ? MixedText : o.Tag;
        var tag = Engine.UI.Gui.TextField(field, shownTag, -1, EditorGui.Skin.TextField, selectOnFocus: true);
        if (tag != shownTag && _editor.Editing) ObjectsEdit(o, TagEditor(tag));

        row = NextRow();
        field = LabelAndField(row, LayerText);
        float layer = o.Layer;
        var layerText = _numbers.Text(layer);
        if (EditorGui.Number(new Rect(field.X, field.Y, 60f, field.Height), ref layer, Many && MixedLayer(o) ? MixedText : layerText, 0.1f, LayerText) && _editor.Editing)
        {
            int l = Math.Clamp((int)MathF.Round(layer), 0, 31);
            if (l != o.Layer || (Many && MixedLayer(o))) ObjectsEdit(o, LayerEditor(l), merge: true);
        }
        EditorGui.Label(new Rect(field.X + 80f, field.Y, 50f, field.Height), StaticText, EditorGui.Dim);
        bool mixedStatic = Many && MixedStatic(o);
        bool isStatic = EditorGui.Check(new Rect(field.X + 128f, field.Y, 18f, field.Height), o.IsStatic && !mixedStatic, StaticText, mixedStatic);
        if (isStatic != (o.IsStatic && !mixedStatic) && _editor.Editing) ObjectsEdit(o, StaticEditor(isStatic));
        _y += 4f;
    }

    // Edits that capture the object are made in methods of their own: a lambda in the row method would cost a closure
    // on every frame that draws the row, edited or not.
    private static ValueEdit<int> LayerEdit(SceneObject o, int layer) => new($"layer of '{o.Name}'", o, "layer", v => o.Layer = v, o.Layer, layer);

    private static ValueEdit<bool> StaticEdit(SceneObject o, bool on) => new($"static of '{o.Name}'", o, "static", v => o.IsStatic = v, o.IsStatic, on);

    private static Func<SceneObject, EditCommand> ActiveEditor(bool on) => o => SceneEdits.Active(o, on);
    private static Func<SceneObject, EditCommand> NameEditor(string name) => o => SceneEdits.Name(o, o.Name, name);
    private static Func<SceneObject, EditCommand> TagEditor(string tag) => o => SceneEdits.Tag(o, o.Tag, tag);
    private static Func<SceneObject, EditCommand> LayerEditor(int layer) => o => LayerEdit(o, layer);
    private static Func<SceneObject, EditCommand> StaticEditor(bool on) => o => StaticEdit(o, on);

    private void TransformRows(Transform t)
    {
        var header = NextRow();
        EditorGui.Section(header, TransformText, true);
        if (t.LocalRotation != _eulerOf)
        {
            // Euler angles are kept while they are edited, so a drag past 180 degrees does not jump to the other side.
            _eulerOf = t.LocalRotation;
            _euler = t.LocalEulerAngles;
        }
        var before = Pose.Of(t);
        var pos = t.LocalPosition;
        bool moved = Vector3Row(PositionText, ref pos, 0.02f, relative: true, Many ? MixedAxes(t, 0) : 0);
        var euler = _euler;
        bool turned = Vector3Row(RotationText, ref euler, 0.5f, mixed: Many ? MixedAxes(t, 1) : 0);
        var scale = t.LocalScale;
        bool scaled = Vector3Row(ScaleText, ref scale, 0.01f, relative: true, Many ? MixedAxes(t, 2) : 0);
        if (!_editor.Editing || !(moved || turned || scaled)) return;
        var rotation = turned ? Quat.Euler(euler) : t.LocalRotation;
        var after = new Pose(pos, rotation, scale);
        string what = moved ? "move" : turned ? "rotate" : "scale";
        if (Many) PosesEdit(t, before, after, _euler, turned ? euler : _euler, what);
        else
        {
            var edit = SceneEdits.Pose(t, before, after, what);
            edit.Do();
            _editor.History.Record(edit, merge: true);
        }
        if (turned) { _euler = euler; _eulerOf = t.LocalRotation; }
    }

    /// <summary>
    /// Three axis numbers; a <paramref name="relative"/> row steps each by its size, at least <paramref name="step"/>
    /// (angles step evenly); an axis in <paramref name="mixed"/> (bits 1, 2, 4) shows "—".
    /// </summary>
    private bool Vector3Row(string label, ref Vec3 v, float step, bool relative = false, int mixed = 0)
    {
        var field = LabelAndField(NextRow(), label);
        float w = (field.Width - 4f) / 3f;
        float x = v.X, y = v.Y, z = v.Z;
        bool changed = AxisField(new Rect(field.X, field.Y, w - 2f, field.Height), ref x, relative ? Step(x, step) : step, AxisX, AxisName(label, 0), (mixed & 1) != 0);
        changed |= AxisField(new Rect(field.X + w + 2f, field.Y, w - 2f, field.Height), ref y, relative ? Step(y, step) : step, AxisY, AxisName(label, 1), (mixed & 2) != 0);
        changed |= AxisField(new Rect(field.X + 2f * w + 4f, field.Y, w - 2f, field.Height), ref z, relative ? Step(z, step) : step, AxisZ, AxisName(label, 2), (mixed & 4) != 0);
        if (changed) v = new Vec3(x, y, z);
        return changed;
    }

    private static readonly Rgba AxisX = new(0.85f, 0.35f, 0.32f), AxisY = new(0.45f, 0.78f, 0.35f), AxisZ = new(0.35f, 0.55f, 0.9f);

    private bool AxisField(Rect r, ref float value, float step, Rgba color, string name, bool mixed = false)
    {
        EditorGui.Fill(new Rect(r.X, r.Y + 2f, 2f, r.Height - 4f), color);
        return EditorGui.Number(new Rect(r.X + 3f, r.Y, r.Width - 3f, r.Height), ref value, NumberText(value, mixed), step, name);
    }

    /// <summary>A number's text, or "—" where the selection's values differ; the row's text is kept either way, so the rows below keep theirs.</summary>
    private string NumberText(float value, bool mixed)
    {
        var text = _numbers.Text(value);
        return mixed ? MixedText : text;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), string> AxisNames = new();

    /// <summary>"Position.x", "Size.y": the name a vector's number field goes by (for tests and tools), made once.</summary>
    private static string AxisName(string vector, int axis) => AxisNames.GetOrAdd((vector, axis), static k => k.Item1 + "." + "xyz"[k.Item2]);

    private void OpenAddComponent(Rect anchor)
    {
        var types = ComponentTypes.All();
        var names = new List<string>(types.Count);
        foreach (var t in types) names.Add(t.Name);
        var targets = new List<SceneObject>(_editor.Selection.Objects);
        _editor.Popup.OpenList(anchor, AddComponentText, names, i => AddToAll(targets, types[i]), 240f);
    }
}

/// <summary>Number texts the inspector shows, kept per row and made again only when the row's value changes.</summary>
internal sealed class NumberTexts
{
    private readonly List<(float Value, string Text)> _slots = [];
    private int _next;

    public void BeginPass() => _next = 0;

    public string Text(float value)
    {
        int i = _next++;
        if (i == _slots.Count) _slots.Add((value, EditorGui.Format(value)));
        else if (_slots[i].Value != value && !(float.IsNaN(value) && float.IsNaN(_slots[i].Value))) _slots[i] = (value, EditorGui.Format(value));
        return _slots[i].Text;
    }
}
