/*
 * Turns a component into rows of controls and carries the edits made in them to the scene and the
 * undo history. ComponentRows draws the header and sends each stored member to MemberRow, which
 * picks a control by the member's kind; members inside a settings object go through DataRows
 * first. Changes of a member's value end in Set, which applies the edit before recording it.
 * Colours and references are chosen in pop-ups whose callbacks come back to Set on later frames.
 * With several objects selected, the controls show the values of the primary or a mark where they
 * differ, and Set works on the whole group.
 */
using System.Collections.Concurrent;
using System.Collections;
using Gloam.Engine.Core;
using Gloam.Engine.Editing;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.EditMode;

// The rows of a component: one per stored setting, drawn by the kind of its value.
internal sealed partial class InspectorPanel
{
    private static readonly ConcurrentDictionary<Type, (string[] Names, long[] Values)> EnumNames = new();
    private static readonly ConcurrentDictionary<Type, string> TypeNames = new();
    /// <summary>
    /// Texts made by OtherText, good for one state of the history and selection; ComponentRows
    /// clears them when _otherTextsVersion no longer matches.
    /// </summary>
    private readonly Dictionary<(object, SceneMember), string> _otherTexts = [];
    private int _otherTextsVersion = -1;
    /// <summary>
    /// State of the colour picker, of which there is one at a time: opening it for another colour
    /// replaces all three. The getter and setter let the same panel serve members, range ends,
    /// gradient stops and list entries.
    /// </summary>
    private Component? _pickOwner;
    private Func<Rgba>? _pickGet;
    private Action<Rgba, Rgba>? _pickSet;
    private static readonly ConcurrentDictionary<Type, string> RemoveNames = new();
    private static readonly string[] ChannelNames = ["R", "G", "B", "A"];

    private void ComponentRows(Component c)
    {
        var type = c.GetType();
        var header = NextRow(EditorGui.RowHeight + 2f);
        // The set holds the closed components, so one that has not been touched starts open.
        bool open = !_folded.Contains(c);
        if (EditorGui.Section(new Rect(header.X, header.Y, header.Width - 48f, header.Height), TypeNames.GetOrAdd(type, static t => t.Name), open))
        {
            if (open) _folded.Add(c); else _folded.Remove(c);
        }
        // The component is only noted here, so the rest of its rows can still be drawn in this
        // pass.
        if (EditorGui.Button(new Rect(header.XMax - 46f, header.Y + 1f, 22f, header.Height - 2f), "x", name: RemoveNames.GetOrAdd(type, static t => "Remove " + t.Name)) && _editor.Editing)
            _remove = c;
        bool mixedOn = Many && MixedEnabled(c);
        // When the selected objects disagree, the box shows unticked with the mixed mark, so the
        // first click enables the component on all of them.
        bool enabled = EditorGui.Check(new Rect(header.XMax - 22f, header.Y, 22f, header.Height), c.Enabled && !mixedOn, type.Name, mixedOn);
        if (enabled != (c.Enabled && !mixedOn) && _editor.Editing) EnableAll(c, enabled);
        if (!open) return;
        // The selection's version is weighted so that different pairs do not easily add up to the
        // same number: history 3 with selection 1 gives 7922 and history 1 with selection 3 gives
        // 23758, where plain sums would both be 4.
        if (_otherTextsVersion != _editor.History.Version + _editor.Selection.Version * 7919)
        {
            _otherTexts.Clear();
            _otherTextsVersion = _editor.History.Version + _editor.Selection.Version * 7919;
        }
        var members = SceneMembers.Of(type);
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            // Tested before NextRow, so a hidden member leaves no empty row.
            if (m.Hidden) continue;
            var row = NextRow();
            // A setting with rows of its own (a list, a gradient) is laid out even off the panel, so the rows below keep their place.
            if (!Visible(row) && !HasRows(m)) continue;
            MemberRow(c, c, m, LabelAndField(row, m.Name), row.X + 14f);
            // Reference types only: reading a struct as an object would box it on every frame.
            if (MemberAccess.KindOf(m) == FieldKind.Other && !m.Type.IsValueType && MemberAccess.Object(m, c) is { } data
                && SceneMembers.OfData(data.GetType()) is { Count: > 0 } inner)
            {
                // Kept so an edit of one of its fields finds the same settings object on the other selected objects.
                if (Many) _dataOf[data] = (c, m);
                DataRows(c, data, inner);
            }
        }
        if (c is Engine.StateMachines.StateMachine machine) StateRows(machine);
        if (c is Engine.Animations.Animation animation) AnimationRows(animation);
        _y += 4f;
    }

    /// <summary>The fields of a settings object a component holds (a particle system's modules), indented under it.</summary>
    private void DataRows(Component owner, object data, IReadOnlyList<SceneMember> members)
    {
        // Goes one level down only: a settings object inside this one is not opened, and MemberRow
        // shows it as text.
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            var row = NextRow();
            if (!Visible(row) && !HasRows(m)) continue;
            var indented = new Rect(row.X + 12f, row.Y, row.Width - 12f, row.Height);
            MemberRow(data, owner, m, LabelAndField(indented, m.Name), indented.X + 14f);
        }
    }

    /// <summary>
    /// One setting's control. <paramref name="c"/> holds the value: the component, or a settings object of
    /// <paramref name="owner"/>, which is told of the change either way.
    /// </summary>
    private void MemberRow(object c, Component owner, SceneMember m, Rect field, float indent)
    {
        bool editing = _editor.Editing;
        // Where the selected objects differ: a vector's axes a bit each, any other value as a whole.
        int mixed = Many ? Mixed(c, owner, m) : 0;
        bool isMixed = mixed != 0;
        switch (MemberAccess.KindOf(m))
        {
            case FieldKind.Float:
            {
                float v = MemberAccess.Float(m, c), before = v;
                // A mixed field is set even when the number equals the primary's, because the
                // other objects still hold something else. Otherwise a value that its bounds push
                // back to the old one is no edit.
                if (EditorGui.Number(field, ref v, NumberText(v, isMixed), Step(before), m.Name) && editing && ((v = MemberAccess.Bounded(m.Member, v)) != before || isMixed))
                    Set(c, owner, m, MemberAccess.Box(m, before), MemberAccess.Box(m, v));
                break;
            }
            case FieldKind.Integer:
            {
                float v = MemberAccess.Integer(m, c), before = v;
                if (EditorGui.Number(field, ref v, NumberText(v, isMixed), Step(v, 0.1f), m.Name) && editing && (MathF.Round(v = MemberAccess.Bounded(m.Member, v)) != before || isMixed))
                    Set(c, owner, m, MemberAccess.Box(m, before), MemberAccess.Box(m, v));
                break;
            }
            case FieldKind.Bool:
            {
                // Differing values show as unticked, so a click gives true for all; the primary's
                // real value is still what is passed as the old one.
                bool v = MemberAccess.Bool(m, c), shown = v && !isMixed;
                bool now = EditorGui.Check(new Rect(field.X, field.Y, 18f, field.Height), shown, m.Name, isMixed);
                if (now != shown && editing) Set(c, owner, m, v, now);
                break;
            }
            case FieldKind.Enum:
            {
                var (names, values) = EnumNames.GetOrAdd(m.Type, static t =>
                {
                    // Values are parsed name by name, so both arrays share an index, which the
                    // button text and the pop-up list rely on.
                    var n = Enum.GetNames(t);
                    var v = new long[n.Length];
                    for (int i = 0; i < n.Length; i++) v[i] = Convert.ToInt64(Enum.Parse(t, n[i]), System.Globalization.CultureInfo.InvariantCulture);
                    return (n, v);
                });
                long current = MemberAccess.Integer(m, c);
                // A number that matches no name, such as a combination of flags without a name of
                // its own, gives -1 and reads as none.
                int index = Array.IndexOf(values, current);
                if (EditorGui.Button(field, isMixed ? MixedText : index >= 0 ? names[index] : NoneText) && editing) OpenEnumList(c, owner, m, field, names, values, current);
                break;
            }
            case FieldKind.Vec2:
            {
                var v = MemberAccess.Vec2(m, c);
                float w = (field.Width - 2f) / 2f, x = v.X, y = v.Y;
                bool changed = AxisField(new Rect(field.X, field.Y, w - 2f, field.Height), ref x, Step(v.X), AxisX, AxisName(m.Name, 0), (mixed & 1) != 0);
                changed |= AxisField(new Rect(field.X + w + 2f, field.Y, w - 2f, field.Height), ref y, Step(v.Y), AxisY, AxisName(m.Name, 1), (mixed & 2) != 0);
                if (changed && editing) Set(c, owner, m, v, new Vec2(x, y));
                break;
            }
            case FieldKind.Vec3:
            {
                var v = MemberAccess.Vec3(m, c);
                float w = (field.Width - 4f) / 3f, x = v.X, y = v.Y, z = v.Z;
                // Bits 1, 2 and 4 of mixed stand for X, Y and Z: a value of 5 marks X and Z as
                // differing and leaves Y showing its number.
                bool changed = AxisField(new Rect(field.X, field.Y, w - 2f, field.Height), ref x, Step(v.X), AxisX, AxisName(m.Name, 0), (mixed & 1) != 0);
                changed |= AxisField(new Rect(field.X + w + 2f, field.Y, w - 2f, field.Height), ref y, Step(v.Y), AxisY, AxisName(m.Name, 1), (mixed & 2) != 0);
                changed |= AxisField(new Rect(field.X + 2f * w + 4f, field.Y, w - 2f, field.Height), ref z, Step(v.Z), AxisZ, AxisName(m.Name, 2), (mixed & 4) != 0);
                if (changed && editing) Set(c, owner, m, v, new Vec3(x, y, z));
                break;
            }
            case FieldKind.Color:
            case FieldKind.Color8:
            {
                var color = ColorOf(c, m);
                if (EditorGui.Swatch(field, color, m.Name) && editing) OpenMemberColor(c, owner, m, field);
                if (isMixed) MixedMark(field);
                break;
            }
            case FieldKind.Text:
            {
                var v = (string?)MemberAccess.Object(m, c) ?? "";
                var shown = isMixed ? MixedText : v;
                var now = Engine.UI.Gui.TextField(field, shown, -1, EditorGui.Skin.TextField, selectOnFocus: true);
                // Compared with what was shown, not with the stored text, so a mixed field left
                // alone does not write its mark into the objects.
                if (now != shown && editing) Set(c, owner, m, v, now);
                break;
            }
            case FieldKind.Reference:
            case FieldKind.Asset:
            {
                var v = MemberAccess.Object(m, c);
                if (EditorGui.Button(field, isMixed ? MixedText : DisplayName(v)) && editing) OpenMemberPicker(c, owner, m, field);
                break;
            }
            case FieldKind.Range: RangeRow(c, owner, m, field, isMixed); break;
            case FieldKind.ColorRange: ColorRangeRow(c, owner, m, field); if (isMixed) MixedMark(field); break;
            case FieldKind.Mask: MaskRow(c, owner, m, field, isMixed); break;
            // The primary's stops, keys and entries show; an edit of them sets the whole new value on every object.
            case FieldKind.Gradient: GradientRows(c, owner, m, field, indent); if (isMixed) MixedMark(field); break;
            case FieldKind.Curve: CurveRows(c, owner, m, field, indent, isMixed); break;
            case FieldKind.List: ListRows(c, owner, m, field, indent, isMixed); break;
            default:
                EditorGui.Label(field, isMixed ? MixedText : OtherText(c, m), EditorGui.Dim);
                break;
        }
    }

    /// <summary>"—" over a field whose values differ among the selection and that shows the primary's (a swatch, a gradient).</summary>
    private static void MixedMark(Rect field)
    {
        // Painted after the control and therefore on top of it; it takes no input, so the swatch
        // beneath still gets its clicks.
        if (!EditorGui.Repaint) return;
        var mark = new Rect(field.X + 4f, field.Y + 3f, 22f, field.Height - 6f);
        EditorGui.Fill(mark, EditorGui.FieldBack);
        EditorGui.Label(mark, MixedText, EditorGui.Text, Engine.UI.TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// An object for which Peer finds no matching component is passed over and does not count as
    /// different.
    /// </summary>
    private bool MixedEnabled(Component c)
    {
        foreach (var p in _peers) if (Peer(c, p) is { } pc && pc.Enabled != c.Enabled) return true;
        return false;
    }

    /// <summary>
    /// The picked row number indexes the values array. The numbers are turned back into the enum
    /// type, because the member expects a boxed enum and not a long.
    /// </summary>
    private void OpenEnumList(object c, Component owner, SceneMember m, Rect field, string[] names, long[] values, long current)
        => _editor.Popup.OpenList(Screen(field), m.Name, [.. names], i => Set(c, owner, m, Enum.ToObject(m.Type, current), Enum.ToObject(m.Type, values[i])));

    /// <summary>Drag step for a number: a hundredth of its size, at least <paramref name="floor"/>, so small and large values both drag well.</summary>
    private static float Step(float v, float floor = 0.01f) => float.IsFinite(v) ? MathF.Max(floor, MathF.Abs(v) * 0.01f) : floor;

    /// <summary>
    /// Destroyed objects read the same as null. Assets go by their resource path, which tells apart
    /// two of the same name, and by the name itself when they have no path.
    /// </summary>
    private string DisplayName(object? v) => v switch
    {
        null => NoneText,
        SceneObject o => o.Exists() ? o.Name : NoneText,
        Transform t => t.SceneObject.Exists() ? t.SceneObject.Name : NoneText,
        Component k => k.Exists() ? k.Name : NoneText,
        EngineObject e => e.IsDestroyed ? NoneText : _editor.Runtime.Resources.PathOf(e) ?? e.Name,
        TextAsset a => _editor.Runtime.Resources.PathOf(a) ?? a.Name,
        _ => NoneText,
    };

    /// <summary>A setting's text (a list's count, a mask's layers, a value not edited here), made once per selection or edit.</summary>
    private string OtherText(object c, SceneMember m)
    {
        if (_otherTexts.TryGetValue((c, m), out var text)) return text;
        object? v;
        // A getter that throws reads as none, and that text is cached too, so it is not called
        // again on each frame.
        try { v = m.Get(c); }
        catch (Exception) { v = null; }
        text = v switch
        {
            null => NoneText,
            ICollection list => list.Count == 1 ? "1 item" : list.Count + " items",
            LayerBits l => MaskText(l),
            ParticleCurve { KeyCount: 1 } => "1 key",
            ParticleCurve k => k.KeyCount + " keys",
            _ when SceneMembers.OfData(v.GetType()).Count > 0 => v.GetType().Name,
            _ => v.ToString() ?? "",
        };
        _otherTexts[(c, m)] = text;
        return text;
    }

    /// <summary>
    /// Pop-ups are placed in window coordinates, while rows are local to the panel: with the panel
    /// at (800, 40), a field at (10, 100) opens its pop-up from (810, 164).
    /// </summary>
    private Rect Screen(Rect local) => new(Rect.X + local.X, Rect.Y + 24f + local.Y, local.Width, local.Height);

    /// <summary>Applies a setting's new value on <paramref name="target"/> (the component or one of its settings objects), lets the component follow, and records it (merged while a drag goes on).</summary>
    private void Set(object target, Component c, SceneMember m, object? before, object? after)
    {
        // With several objects selected, the change becomes one group, so a single undo takes it
        // back on all of them.
        if (Many)
        {
            var group = SetOnAll(target, c, m, before, after);
            if (TryDo(group, m, c)) _editor.History.Record(group, merge: true);
            return;
        }
        // The two kinds of edit differ in where the value lives: on the component itself, or on a
        // settings object whose component still has to be told.
        var edit = ReferenceEquals(target, c) ? SceneEdits.Member(c, m, before, after) : SceneEdits.Field(target, c, m, before, after);
        // Applied first and recorded only on success, so a value the member refuses leaves a
        // warning in the log and no undo step.
        try { edit.Do(); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            _editor.Runtime.Log.Warning($"editor: {m.Name} of {c.GetType().Name} refused the value: {ex.Message}");
            return;
        }
        _editor.History.Record(edit, merge: true);
    }

    private static Rgba ColorOf(object c, SceneMember m)
    {
        if (MemberAccess.KindOf(m) == FieldKind.Color) return MemberAccess.Color(m, c);
        var b = MemberAccess.Color8(m, c);
        return new Rgba(b.R / 255f, b.G / 255f, b.B / 255f, b.A / 255f);
    }

    private void OpenMemberColor(object target, Component owner, SceneMember m, Rect field)
        => OpenColorPicker(owner, m.Name, field, () => ColorOf(target, m), (before, after) =>
        {
            // The picker works in floats. For a byte colour the old value is read from the member
            // in its own type, because the history needs the stored value and not a converted one.
            if (MemberAccess.KindOf(m) == FieldKind.Color) Set(target, owner, m, before, after);
            else Set(target, owner, m, MemberAccess.Color8(m, target), after.ToRgba8());
        });

    /// <summary>Opens the colour picker on a colour read by <paramref name="get"/> and changed through <paramref name="set"/> (before, after).</summary>
    private void OpenColorPicker(Component owner, string title, Rect field, Func<Rgba> get, Action<Rgba, Rgba> set)
    {
        _pickOwner = owner;
        _pickGet = get;
        _pickSet = set;
        _editor.Popup.OpenPanel(Screen(field), title, 240f, 24f + 4f * (EditorGui.RowHeight + 4f) + 36f, DrawColorPicker);
    }

    /// <summary>The colour picker: a large swatch, then a slider and a number for each of red, green, blue and alpha.</summary>
    private void DrawColorPicker(Rect inner)
    {
        // Runs on each frame the pop-up is open, so it closes itself once the component is gone.
        if (!_pickOwner.Exists() || _pickGet is null || _pickSet is null) { _editor.Popup.Close(); return; }
        var color = _pickGet();
        // Drawn opaque, so that the hue stays visible even at an alpha of 0.
        EditorGui.Fill(new Rect(inner.X, inner.Y, inner.Width, 26f), color with { A = 1f });
        float y = inner.Y + 32f;
        Span<float> ch = [color.R, color.G, color.B, color.A];
        bool changed = false;
        for (int i = 0; i < 4; i++)
        {
            EditorGui.Label(new Rect(inner.X, y, 16f, EditorGui.RowHeight), ChannelNames[i], EditorGui.Dim);
            float v = Engine.UI.Gui.HorizontalSlider(new Rect(inner.X + 18f, y, inner.Width - 84f, EditorGui.RowHeight), ch[i], 0f, 1f);
            if (v != ch[i]) { ch[i] = v; changed = true; }
            // Taken after the slider has had its turn, so both controls show the same number in
            // the same pass.
            float n = ch[i];
            // A typed number can lie outside the slider's range, so it is clamped: 1.5 becomes 1.
            if (EditorGui.Number(new Rect(inner.XMax - 60f, y, 60f, EditorGui.RowHeight), ref n, _numbers.Text(n), 0.005f, ChannelNames[i])) { ch[i] = Math.Clamp(n, 0f, 1f); changed = true; }
            y += EditorGui.RowHeight + 4f;
        }
        if (!changed || !_editor.Editing) return;
        // Called once with all four channels, after the loop, so a pass makes at most one edit.
        _pickSet(color, new Rgba(ch[0], ch[1], ch[2], ch[3]));
    }

    private void OpenMemberPicker(object target, Component owner, SceneMember m, Rect field)
    {
        // Read when the pop-up opens, and used as the old value when a choice is made.
        var before = MemberAccess.Object(m, target);
        OpenPicker(m.Type, MemberAccess.KindOf(m) == FieldKind.Asset, m.Name, field, v => Set(target, owner, m, before, v));
    }

    /// <summary>Picks the object, component or asset a reference names: the objects of the scene that fit, or the loaded assets of its kind.</summary>
    private void OpenPicker(Type type, bool asset, string title, Rect field, Action<object?> chosen)
    {
        // The two lists run in step, and the chosen row number indexes the values. Row 0 is the
        // way to clear a reference, as it stands for null.
        var names = new List<string> { NoneText };
        var values = new List<object?> { null };
        if (asset)
        {
            foreach (var (path, a) in _editor.Runtime.Resources.Loaded(type)) { names.Add(path); values.Add(a); }
        }
        else
        {
            foreach (var o in _editor.Runtime.Objects)
            {
                if (!DeletedStore.IsInScene(o)) continue;
                // An object is listed by its own path even when a component on it is the actual
                // target; objects without a fitting component are left out.
                object? target = type == typeof(SceneObject) ? o : type == typeof(Transform) ? o.Transform : o.GetComponent(type);
                if (target is null) continue;
                names.Add(EditorSelection.PathOf(o));
                values.Add(target);
            }
        }
        _editor.Popup.OpenList(Screen(field), title, names, i =>
        {
            chosen(values[i]);
            // Seals after the choice so that the next edit of the same member does not merge into
            // it.
            _editor.History.Seal();
        }, 240f);
    }
}
