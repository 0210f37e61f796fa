/*
 * Draws and edits, in immediate mode, the settings that need more than one plain control.
 * MemberRow calls one of the row methods here, which reads the current value, draws its controls
 * and, when one reports a change, builds a replacement with a helper such as WithKey or Copy. Set
 * takes the changes that may come as a drag and SetSealed takes the single clicks. Pop-ups stay
 * open over many frames, so their callbacks read the setting again instead of keeping the value
 * they were opened on. Rows take their place through NextRow even when they are out of view,
 * because the layout below depends on it.
 */
using System.Collections;
using System.Collections.Concurrent;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.EditMode;

// The settings made of several values: ranges, layer masks, gradients and lists. Each change builds a new value and sets it
// through the undo stack, so the value undo puts back is the one that was there, never one changed in place.
internal sealed partial class InspectorPanel
{
    /// <summary>
    /// Control names are needed on every pass, so each is built once and looked up afterwards.
    /// ItemName and PieceName share the table: PieceName uses index -1, which no entry has, so the
    /// two forms cannot collide.
    /// </summary>
    private static readonly ConcurrentDictionary<(string, string, int), string> ItemNames = new();
    private static readonly string[] LayerNames = MakeLayerNames();
    private const string AllText = "All", NoLayerText = "None", AddStopText = "+ stop", AddKeyText = "+ key", AddItemText = "+";
    /// <summary>
    /// What the open mask list edits. MaskRow fills these three before it opens the pop-up, and
    /// DrawMask reads them on the frames that follow.
    /// </summary>
    private object? _maskTarget;
    private Component? _maskOwner;
    private SceneMember? _maskMember;

    private static string[] MakeLayerNames()
    {
        var names = new string[32];
        for (int i = 0; i < 32; i++) names[i] = "layer " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>"color[2]", "remove bursts[0]": the name a piece's control goes by, made once.</summary>
    private static string ItemName(string prefix, string name, int index)
        => ItemNames.GetOrAdd((prefix, name, index), static k => k.Item1 + k.Item2 + "[" + k.Item3.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");

    /// <summary>
    /// Gives names such as "color.min" or "bursts.add" for the parts of a setting that have no
    /// index.
    /// </summary>
    private static string PieceName(string name, string piece) => ItemNames.GetOrAdd((name, piece, -1), static k => k.Item1 + "." + k.Item2);

    /// <summary>
    /// Has to hold each kind whose drawing calls NextRow for itself. ComponentRows and DataRows
    /// skip other settings when they are out of view; a kind missing here would lose its extra rows
    /// once its first row scrolled away, and all that follows would jump up.
    /// </summary>
    private static bool HasRows(SceneMember m) => MemberAccess.KindOf(m) is FieldKind.Gradient or FieldKind.Curve or FieldKind.List;

    /// <summary>A structural change (an entry added, removed or moved): one step of its own, never merged into a drag.</summary>
    private void SetSealed(object target, Component owner, SceneMember m, object? before, object? after)
    {
        // The first Seal closes a step that a drag may have left open. The second is needed
        // because Set records with merging on, so the next edit would otherwise join this one.
        _editor.History.Seal();
        Set(target, owner, m, before, after);
        _editor.History.Seal();
    }

    // ---- ranges ---------------------------------------------------------------------------------------------------

    private void RangeRow(object c, Component owner, SceneMember m, Rect field, bool mixed)
    {
        var r = MemberAccess.Reader<FloatRange>(m)(c);
        // Two boxes with a gap between them: a field 102 wide gives w = 50, so the boxes span 0 to
        // 48 and 52 to 100.
        float w = (field.Width - 2f) / 2f, lo = r.Min, hi = r.Max;
        bool changed = EditorGui.Number(new Rect(field.X, field.Y, w - 2f, field.Height), ref lo, NumberText(lo, mixed), Step(r.Min), PieceName(m.Name, "min"));
        // Joined with |= and not ||, because the second box must be drawn and handled even when
        // the first has changed.
        changed |= EditorGui.Number(new Rect(field.X + w + 2f, field.Y, w - 2f, field.Height), ref hi, NumberText(hi, mixed), Step(r.Max), PieceName(m.Name, "max"));
        // Both ends go into the new range, each held to the member's bounds, so an edit of one
        // carries the other along as it was read.
        if (changed && _editor.Editing) Set(c, owner, m, r, new FloatRange(MemberAccess.Bounded(m.Member, lo), MemberAccess.Bounded(m.Member, hi)));
    }

    private void ColorRangeRow(object c, Component owner, SceneMember m, Rect field)
    {
        var r = MemberAccess.Reader<ColorRange>(m)(c);
        float w = (field.Width - 2f) / 2f;
        // Each swatch opens the picker for its own end; the row itself changes nothing.
        if (EditorGui.Swatch(new Rect(field.X, field.Y, w - 2f, field.Height), r.Min, PieceName(m.Name, "min")) && _editor.Editing) OpenRangeColor(c, owner, m, field, max: false);
        if (EditorGui.Swatch(new Rect(field.X + w + 2f, field.Y, w - 2f, field.Height), r.Max, PieceName(m.Name, "max")) && _editor.Editing) OpenRangeColor(c, owner, m, field, max: true);
    }

    // Pickers that capture the row's values are opened from methods of their own: a lambda in a row method would
    // cost a closure on every frame that draws the row, edited or not.
    private void OpenRangeColor(object c, Component owner, SceneMember m, Rect field, bool max)
        => OpenColorPicker(owner, m.Name, field, () => max ? MemberAccess.Reader<ColorRange>(m)(c).Max : MemberAccess.Reader<ColorRange>(m)(c).Min,
            (before, after) =>
            {
                // The range is read again at each change because the picker outlives the frame
                // that opened it. Only the picked end is replaced, so a change made to the other
                // end in the meantime is kept.
                var now = MemberAccess.Reader<ColorRange>(m)(c);
                Set(c, owner, m, now, max ? now with { Max = after } : now with { Min = after });
            });

    // ---- layer masks ----------------------------------------------------------------------------------------------

    private void MaskRow(object c, Component owner, SceneMember m, Rect field, bool mixed)
    {
        if (EditorGui.Button(field, mixed ? MixedText : OtherText(c, m), name: m.Name) && _editor.Editing)
        {
            _maskTarget = c;
            _maskOwner = owner;
            _maskMember = m;
            // The height counts 17 rows: one for the two buttons and 16 for the layers, which
            // stand in two columns.
            _editor.Popup.OpenPanel(Screen(field), m.Name, 220f, 24f + 17f * (EditorGui.RowHeight + 1f) + 12f, DrawMask);
        }
    }

    /// <summary>The mask's check list: All and None, then a box for each of the 32 layers in two columns.</summary>
    private void DrawMask(Rect inner)
    {
        // The component can be destroyed while the list is open, so this is checked on each draw
        // before the mask is read.
        if (!_maskOwner.Exists() || _maskTarget is null || _maskMember is null) { _editor.Popup.Close(); return; }
        var m = _maskMember;
        var mask = MemberAccess.Reader<LayerBits>(m)(_maskTarget);
        // The controls show the mask as read, while clicks collect in a second copy. Comparing the
        // two at the end means that a frame without a click records nothing.
        var now = mask;
        float half = inner.Width * 0.5f;
        if (EditorGui.Button(new Rect(inner.X, inner.Y, half - 2f, EditorGui.RowHeight), AllText, mask == LayerBits.All)) now = LayerBits.All;
        if (EditorGui.Button(new Rect(inner.X + half, inner.Y, half - 2f, EditorGui.RowHeight), NoLayerText, mask == LayerBits.None)) now = LayerBits.None;
        for (int layer = 0; layer < 32; layer++)
        {
            // Row 0 holds the buttons, so layers start at row 1. Layer 17 goes to the right
            // column, in row 17 % 16 + 1 = 2.
            float x = inner.X + (layer < 16 ? 0f : half), y = inner.Y + (layer % 16 + 1) * (EditorGui.RowHeight + 1f);
            bool on = mask.Contains(layer);
            if (EditorGui.Check(new Rect(x, y, 18f, EditorGui.RowHeight), on, LayerNames[layer]) != on) now = on ? now.Without(layer) : now.With(layer);
            EditorGui.Label(new Rect(x + 22f, y, half - 24f, EditorGui.RowHeight), LayerNames[layer], on ? EditorGui.Text : EditorGui.Dim);
        }
        // Each tick is a single click, so it becomes an undo step of its own.
        if (now != mask && _editor.Editing) SetSealed(_maskTarget, _maskOwner!, m, mask, now);
    }

    /// <summary>
    /// Layers 0 and 3 give "layers 0, 3"; nine or more are only counted, as in "9 layers", to keep
    /// the text short. OtherText caches the result, so the list is not built on each frame.
    /// </summary>
    private static string MaskText(LayerBits l)
    {
        if (l == LayerBits.All) return "all layers";
        if (l == LayerBits.None) return "no layer";
        var parts = new List<string>();
        for (int i = 0; i < 32; i++) if (l.Contains(i)) parts.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return parts.Count > 8 ? $"{parts.Count} layers" : "layers " + string.Join(", ", parts);
    }

    // ---- gradients ------------------------------------------------------------------------------------------------

    /// <summary>The gradient drawn across the field, then a row per stop: its time, its colour and a button taking it out; then one adding a stop.</summary>
    private void GradientRows(object c, Component owner, SceneMember m, Rect field, float indent)
    {
        // A setting without a gradient gives null here: the strip is white, there are no stop
        // rows, and the add button still works because WithStop accepts null.
        var g = MemberAccess.Object(m, c) as ParticleGradient;
        const int Segments = 32;
        // The strip is only painted and takes no input, so the 32 evaluations are spared on passes
        // that handle other events.
        if (EditorGui.Repaint)
        {
            float w = field.Width / Segments;
            // Each segment takes the colour at its middle, the first at 0.5 / 32, and is drawn
            // half a unit wider so that no seam shows between neighbours.
            for (int i = 0; i < Segments; i++)
                EditorGui.Fill(new Rect(field.X + i * w, field.Y + 2f, w + 0.5f, field.Height - 4f), g?.Evaluate((i + 0.5f) / Segments) ?? Rgba.White);
            EditorGui.Outline(new Rect(field.X, field.Y + 2f, field.Width, field.Height - 4f), EditorGui.FieldEdge);
        }
        int count = g?.KeyCount ?? 0;
        float right = _width - 6f;
        for (int i = 0; i < count; i++)
        {
            // The row is taken before the visibility test, since a hidden stop must still use up
            // its height.
            var row = NextRow();
            if (!Visible(row)) continue;
            var (time, color) = g!.Key(i);
            float t = time;
            float numberWidth = 70f;
            if (EditorGui.Number(new Rect(indent, row.Y, numberWidth, row.Height), ref t, _numbers.Text(t), 0.005f, ItemName("", m.Name, i)) && _editor.Editing)
            {
                // A stop moves between its neighbours, so the stops keep their order and the row its stop.
                float lo = i > 0 ? g.Key(i - 1).Time : 0f, hi = i < count - 1 ? g.Key(i + 1).Time : 1f;
                // With stops at 0.2, 0.5 and 0.9, dragging the middle one to 1.1 leaves it at 0.9.
                // Math.Clamp throws when its lower bound is above its upper one, so this counts on
                // the stops being in order and within 0 to 1.
                Set(c, owner, m, g, WithKey(g, i, Math.Clamp(t, lo, hi), color));
            }
            var swatch = new Rect(indent + numberWidth + 4f, row.Y, right - indent - numberWidth - 32f, row.Height);
            if (EditorGui.Swatch(swatch, color, ItemName("", m.Name, i)) && _editor.Editing) OpenStopColor(c, owner, m, i, swatch);
            // Removing a stop does not upset the loop: g and count still describe the old
            // gradient, which the replacement leaves as it was.
            if (EditorGui.Button(new Rect(right - 24f, row.Y, 22f, row.Height), "x", name: ItemName("remove ", m.Name, i)) && _editor.Editing)
                SetSealed(c, owner, m, g, WithoutKey(g, i));
        }
        var add = NextRow();
        if (Visible(add) && EditorGui.Button(new Rect(indent, add.Y, 70f, add.Height), AddStopText, name: PieceName(m.Name, "add")) && _editor.Editing)
            SetSealed(c, owner, m, g, WithStop(g));
    }

    /// <summary>
    /// The stop is remembered by its index, not by the gradient, because each change puts a new
    /// gradient in the setting. If the index is no longer there, the picker shows white.
    /// </summary>
    private void OpenStopColor(object c, Component owner, SceneMember m, int index, Rect field)
        => OpenColorPicker(owner, ItemName("", m.Name, index), field,
            () => MemberAccess.Object(m, c) is ParticleGradient g && index < g.KeyCount ? g.Key(index).Color : Rgba.White,
            (before, after) =>
            {
                // An undo or a removal may have taken the stop away while the picker was open; the
                // change is then dropped.
                if (MemberAccess.Object(m, c) is not ParticleGradient g || index >= g.KeyCount) return;
                Set(c, owner, m, g, WithKey(g, index, g.Key(index).Time, after));
            });

    /// <summary>
    /// A null gradient gives an empty array, which lets WithStop treat null and empty alike.
    /// </summary>
    private static (float, Rgba)[] Keys(ParticleGradient? g)
    {
        var keys = new (float, Rgba)[g?.KeyCount ?? 0];
        for (int i = 0; i < keys.Length; i++) keys[i] = g!.Key(i);
        return keys;
    }

    /// <summary>
    /// The stops are not sorted here, so the caller has to pass a time between the neighbours of
    /// the stop, as GradientRows does with its clamp.
    /// </summary>
    private static ParticleGradient WithKey(ParticleGradient g, int index, float time, Rgba color)
    {
        var keys = Keys(g);
        keys[index] = (time, color);
        return new ParticleGradient(keys);
    }

    /// <summary>
    /// Taking out the only stop hands the constructor an empty array.
    /// </summary>
    private static ParticleGradient WithoutKey(ParticleGradient g, int index)
    {
        var keys = new List<(float, Rgba)>(Keys(g));
        keys.RemoveAt(index);
        return new ParticleGradient([.. keys]);
    }

    /// <summary>A stop in the middle of the widest gap, coloured as the gradient is there, so adding it changes nothing until it is edited.</summary>
    private static ParticleGradient WithStop(ParticleGradient? g)
    {
        var keys = new List<(float Time, Rgba Color)>(Keys(g));
        // There is no gap to measure and no colour to sample yet, so the first stop is white at
        // time 0.
        if (keys.Count == 0) return new ParticleGradient((0f, Rgba.White));
        // The search starts from the gap between 0 and the first stop. The space before the first
        // stop and after the last counts as a gap too, which is why the loop runs to Count
        // inclusive.
        float best = keys[0].Time, at = keys[0].Time * 0.5f;
        int index = 0;
        for (int i = 0; i <= keys.Count; i++)
        {
            float lo = i == 0 ? 0f : keys[i - 1].Time, hi = i == keys.Count ? 1f : keys[i].Time;
            // Stops at 0.25 and 0.75 leave gaps of 0.25, 0.5 and 0.25, so the new one goes to 0.5
            // at index 1. The strict comparison keeps the earlier gap on a tie: a single stop at
            // 0.5 gets its new neighbour at 0.25, index 0. Inserting at that index keeps the times
            // in order.
            if (hi - lo > best) { best = hi - lo; at = (lo + hi) * 0.5f; index = i; }
        }
        keys.Insert(index, (at, g!.Evaluate(at)));
        return new ParticleGradient([.. keys]);
    }

    // ---- curves ---------------------------------------------------------------------------------------------------

    /// <summary>The curve's count, then a row per key: its time (between its neighbours), its value and a button taking it out; then one adding a key.</summary>
    private void CurveRows(object c, Component owner, SceneMember m, Rect field, float indent, bool mixed)
    {
        var curve = MemberAccess.Object(m, c) as ParticleCurve;
        int count = curve?.KeyCount ?? 0;
        // A missing or empty curve reads as none without going through OtherText.
        EditorGui.Label(field, mixed ? MixedText : count == 0 ? NoneText : OtherText(c, m), EditorGui.Dim);
        float right = _width - 6f;
        for (int i = 0; i < count; i++)
        {
            var row = NextRow();
            if (!Visible(row)) continue;
            var (time, value) = curve!.Key(i);
            // The time and value boxes share equally what is left beside the remove button.
            float t = time, v = value, w = (right - indent - 28f) / 2f;
            if (EditorGui.Number(new Rect(indent, row.Y, w - 2f, row.Height), ref t, _numbers.Text(t), 0.005f, ItemName("", m.Name, i)) && _editor.Editing)
            {
                // The first key is bounded below by 0 and the last above by 1; the ones between
                // cannot pass their neighbours, so a row keeps showing the same key during a drag.
                float lo = i > 0 ? curve.Key(i - 1).Time : 0f, hi = i < count - 1 ? curve.Key(i + 1).Time : 1f;
                Set(c, owner, m, curve, WithCurveKey(curve, i, Math.Clamp(t, lo, hi), value));
            }
            // Values have no upper or lower bound here, unlike times, so the one test is that the
            // number is finite; a NaN or an infinity is not stored.
            if (EditorGui.Number(new Rect(indent + w, row.Y, w - 2f, row.Height), ref v, _numbers.Text(v), Step(value), ItemName("value ", m.Name, i)) && _editor.Editing && float.IsFinite(v))
                Set(c, owner, m, curve, WithCurveKey(curve, i, time, v));
            if (EditorGui.Button(new Rect(right - 24f, row.Y, 22f, row.Height), "x", name: ItemName("remove ", m.Name, i)) && _editor.Editing)
                SetSealed(c, owner, m, curve, WithoutCurveKey(curve, i));
        }
        var add = NextRow();
        // The row is there for a null curve as well, and the call with only the curve then creates
        // its first key.
        if (Visible(add) && EditorGui.Button(new Rect(indent, add.Y, 70f, add.Height), AddKeyText, name: PieceName(m.Name, "add")) && _editor.Editing)
            SetSealed(c, owner, m, curve, WithCurveKey(curve));
    }

    private static (float, float)[] CurveKeys(ParticleCurve? curve)
    {
        var keys = new (float, float)[curve?.KeyCount ?? 0];
        for (int i = 0; i < keys.Length; i++) keys[i] = curve!.Key(i);
        return keys;
    }

    /// <summary>
    /// Replaces the key at the index, with the time already clamped by the caller. The overload
    /// that takes only the curve adds a key instead.
    /// </summary>
    private static ParticleCurve WithCurveKey(ParticleCurve curve, int index, float time, float value)
    {
        var keys = CurveKeys(curve);
        keys[index] = (time, value);
        return new ParticleCurve(keys);
    }

    private static ParticleCurve WithoutCurveKey(ParticleCurve curve, int index)
    {
        var keys = new List<(float, float)>(CurveKeys(curve));
        keys.RemoveAt(index);
        return new ParticleCurve([.. keys]);
    }

    /// <summary>A key in the middle of the widest gap at the curve's value there, so adding it changes nothing until it is edited.</summary>
    private static ParticleCurve WithCurveKey(ParticleCurve? curve)
    {
        var keys = new List<(float Time, float Value)>(CurveKeys(curve));
        // A curve with no keys starts with the value 1 at time 0.
        if (keys.Count == 0) return new ParticleCurve((0f, 1f));
        float best = keys[0].Time, at = keys[0].Time * 0.5f;
        int index = 0;
        for (int i = 0; i <= keys.Count; i++)
        {
            float lo = i == 0 ? 0f : keys[i - 1].Time, hi = i == keys.Count ? 1f : keys[i].Time;
            // The same search as in WithStop. For keys at 0 and 0.25 the gaps are 0, 0.25 and
            // 0.75, so the new key goes after both, at 0.625 and index 2.
            if (hi - lo > best) { best = hi - lo; at = (lo + hi) * 0.5f; index = i; }
        }
        keys.Insert(index, (at, curve!.Evaluate(at)));
        return new ParticleCurve([.. keys]);
    }

    // ---- lists ----------------------------------------------------------------------------------------------------

    /// <summary>The count and a button adding an entry, then a row per entry: its control, and buttons moving it up, down and out.</summary>
    private void ListRows(object c, Component owner, SceneMember m, Rect field, float indent, bool mixed)
    {
        // IList covers arrays and List<T> alike. A null list counts as empty, and Added builds the
        // first one from the member's type.
        var list = MemberAccess.Object(m, c) as IList;
        var element = MemberAccess.ListElement(m.Type)!;
        int count = list?.Count ?? 0;
        EditorGui.Label(new Rect(field.X, field.Y, field.Width - 28f, field.Height), mixed ? MixedText : OtherText(c, m), EditorGui.Dim);
        if (EditorGui.Button(new Rect(field.XMax - 24f, field.Y, 22f, field.Height), AddItemText, name: PieceName(m.Name, "add")) && _editor.Editing)
            SetSealed(c, owner, m, list, Added(m.Type, element, list));
        float right = _width - 6f;
        for (int i = 0; i < count; i++)
        {
            var row = NextRow();
            // Only the entry's own row may be skipped here. EntryRows is called either way,
            // because it takes one layout row for each field of the entry.
            if (Visible(row)) EntryRow(c, owner, m, list!, element, i, count, row, indent, right);
            // The rows go on from the list as it was this frame: a change sets a new list and leaves this one whole.
            EntryRows(c, owner, m, list!, element, i, indent + 12f);
        }
    }

    private void EntryRow(object c, Component owner, SceneMember m, IList list, Type element, int i, int count, Rect row, float indent, float right)
    {
        // The 72 kept free at the right hold the three buttons, which start 70, 47 and 24 from the
        // edge.
        ElementField(c, owner, m, list, element, i, new Rect(indent, row.Y, right - indent - 72f, row.Height));
        // The button is drawn on the first entry too, so the rows look alike, but the index test
        // makes a click there do nothing. The one moving down does the same on the last entry.
        if (EditorGui.Button(new Rect(right - 70f, row.Y, 22f, row.Height), "^", name: ItemName("up ", m.Name, i)) && i > 0 && _editor.Editing)
            SetSealed(c, owner, m, list, Swapped(m.Type, element, list, i - 1, i));
        if (EditorGui.Button(new Rect(right - 47f, row.Y, 22f, row.Height), "v", name: ItemName("down ", m.Name, i)) && i < count - 1 && _editor.Editing)
            SetSealed(c, owner, m, list, Swapped(m.Type, element, list, i, i + 1));
        if (EditorGui.Button(new Rect(right - 24f, row.Y, 22f, row.Height), "x", name: ItemName("remove ", m.Name, i)) && _editor.Editing)
            SetSealed(c, owner, m, list, Removed(m.Type, element, list, i));
    }

    /// <summary>The fields of a struct entry (a burst's time, count, cycles, interval), a row each under the entry.</summary>
    private void EntryRows(object c, Component owner, SceneMember m, IList list, Type element, int i, float indent)
    {
        // An element type without fields adds no rows.
        var fields = MemberAccess.FieldsOf(element);
        for (int k = 0; k < fields.Length; k++)
        {
            var f = fields[k];
            var row = NextRow();
            if (!Visible(row)) continue;
            float labelWidth = MathF.Round((_width - indent) * 0.4f);
            EditorGui.Label(new Rect(indent, row.Y, labelWidth - 4f, row.Height), f.Name, EditorGui.Dim);
            var r = new Rect(indent + labelWidth, row.Y, _width - 6f - indent - labelWidth, row.Height);
            string name = EntryFieldName(m.Name, i, f.Name);
            // Floats, ints and bools get a control; a field of another type shows its label alone.
            var t = f.FieldType;
            if (t == typeof(float))
            {
                float v = MemberAccess.EntryField<float>(list, i, f), before = v;
                // The bounded value is what gets compared. With a minimum of 0 and a stored 0, a
                // drag to -0.3 comes back as 0 and records no step.
                if (EditorGui.Number(r, ref v, _numbers.Text(v), Step(before), name) && _editor.Editing && (v = MemberAccess.Bounded(f, v)) != before)
                    Set(c, owner, m, list, WithEntryField(m.Type, element, list, i, f, v));
            }
            else if (t == typeof(int))
            {
                float v = MemberAccess.EntryField<int>(list, i, f), before = v;
                // Edited as a float and rounded before the comparison: 3.4 over a stored 3 is no
                // change, while 3.6 stores 4.
                if (EditorGui.Number(r, ref v, _numbers.Text(v), Step(before, 0.1f), name) && _editor.Editing && MathF.Round(v = MemberAccess.Bounded(f, v)) != before)
                    Set(c, owner, m, list, WithEntryField(m.Type, element, list, i, f, (int)MathF.Round(v)));
            }
            else if (t == typeof(bool))
            {
                bool v = MemberAccess.EntryField<bool>(list, i, f);
                if (EditorGui.Check(new Rect(r.X, r.Y, 18f, r.Height), v, name) != v && _editor.Editing) Set(c, owner, m, list, WithEntryField(m.Type, element, list, i, f, !v));
            }
        }
    }

    private static readonly ConcurrentDictionary<(string, int, string), string> EntryFieldNames = new();

    /// <summary>"bursts[1].count": the name an entry's field goes by, made once.</summary>
    private static string EntryFieldName(string list, int index, string field)
        => EntryFieldNames.GetOrAdd((list, index, field), static k => k.Item1 + "[" + k.Item2.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]." + k.Item3);

    /// <summary>
    /// The value must already fit the field's type, as reflection does not narrow a float to an
    /// int; hence the cast in EntryRows.
    /// </summary>
    private static IList WithEntryField(Type listType, Type element, IList list, int index, System.Reflection.FieldInfo field, object value)
    {
        // The entry is boxed once, its field set in the box, and the box written to the copy.
        object entry = list[index]!;
        field.SetValue(entry, value);
        return WithElement(listType, element, list, index, entry);
    }

    /// <summary>One entry's control, by the kind of the list's elements; elements are read typed, so value entries do not box.</summary>
    private void ElementField(object c, Component owner, SceneMember m, IList list, Type element, int i, Rect r)
    {
        string name = ItemName("", m.Name, i);
        bool editing = _editor.Editing;
        switch (MemberAccess.KindOf(element))
        {
            case FieldKind.Float:
            {
                float v = MemberAccess.Element<float>(list, i), before = v;
                // The number is turned into the list's own element type, since a List<T> refuses a
                // boxed value of another type.
                if (EditorGui.Number(r, ref v, _numbers.Text(v), Step(before), name) && editing) Set(c, owner, m, list, WithElement(m.Type, element, list, i, Convert.ChangeType(v, element, System.Globalization.CultureInfo.InvariantCulture)));
                break;
            }
            case FieldKind.Integer:
            {
                float v = MemberAccess.Element<long>(list, i), before = v;
                // Rounding comes before both the comparison and the conversion, so a drag that
                // stays within half a unit of the old number changes nothing.
                if (EditorGui.Number(r, ref v, _numbers.Text(v), Step(before, 0.1f), name) && editing && MathF.Round(v) != before)
                    Set(c, owner, m, list, WithElement(m.Type, element, list, i, Convert.ChangeType(MathF.Round(v), element, System.Globalization.CultureInfo.InvariantCulture)));
                break;
            }
            case FieldKind.Bool:
            {
                bool v = MemberAccess.Element<bool>(list, i);
                if (EditorGui.Check(new Rect(r.X, r.Y, 18f, r.Height), v, name) != v && editing) Set(c, owner, m, list, WithElement(m.Type, element, list, i, !v));
                break;
            }
            case FieldKind.Vec2:
            {
                var v = MemberAccess.Element<Vec2>(list, i);
                float w = (r.Width - 2f) / 2f, x = v.X, y = v.Y;
                bool changed = AxisField(new Rect(r.X, r.Y, w - 2f, r.Height), ref x, Step(v.X), AxisX, AxisName(name, 0));
                changed |= AxisField(new Rect(r.X + w + 2f, r.Y, w - 2f, r.Height), ref y, Step(v.Y), AxisY, AxisName(name, 1));
                if (changed && editing) Set(c, owner, m, list, WithElement(m.Type, element, list, i, new Vec2(x, y)));
                break;
            }
            case FieldKind.Vec3:
            {
                var v = MemberAccess.Element<Vec3>(list, i);
                // For a width of 304, w is 100 and the boxes, each 98 wide, start at 0, 102 and
                // 204.
                float w = (r.Width - 4f) / 3f, x = v.X, y = v.Y, z = v.Z;
                bool changed = AxisField(new Rect(r.X, r.Y, w - 2f, r.Height), ref x, Step(v.X), AxisX, AxisName(name, 0));
                changed |= AxisField(new Rect(r.X + w + 2f, r.Y, w - 2f, r.Height), ref y, Step(v.Y), AxisY, AxisName(name, 1));
                changed |= AxisField(new Rect(r.X + 2f * w + 4f, r.Y, w - 2f, r.Height), ref z, Step(v.Z), AxisZ, AxisName(name, 2));
                if (changed && editing) Set(c, owner, m, list, WithElement(m.Type, element, list, i, new Vec3(x, y, z)));
                break;
            }
            case FieldKind.Color:
            {
                var v = MemberAccess.Element<Rgba>(list, i);
                if (EditorGui.Swatch(r, v, name) && editing) OpenElementColor(c, owner, m, element, i, r);
                break;
            }
            case FieldKind.Text:
            {
                // A null entry is shown as empty text and stays null until the user types
                // something.
                var v = MemberAccess.Element<string?>(list, i) ?? "";
                var now = Engine.UI.Gui.TextField(r, v, -1, EditorGui.Skin.TextField, selectOnFocus: true);
                if (now != v && editing) Set(c, owner, m, list, WithElement(m.Type, element, list, i, now));
                break;
            }
            case FieldKind.Reference:
            case FieldKind.Asset:
            {
                var v = MemberAccess.Element<object?>(list, i);
                if (EditorGui.Button(r, DisplayName(v), name: name) && editing) OpenElementPicker(c, owner, m, element, i, r);
                break;
            }
            default:
                // A struct with fields shows just its name here, as EntryRows lists its values
                // underneath; anything else falls back to its text.
                EditorGui.Label(r, MemberAccess.FieldsOf(element).Length > 0 ? ItemName("", m.Name, i) : ElementText(list, i), EditorGui.Dim);
                break;
        }
    }

    /// <summary>
    /// The list is read again in both callbacks, since each change replaces it. An index past its
    /// end gives white when read and is ignored when set.
    /// </summary>
    private void OpenElementColor(object c, Component owner, SceneMember m, Type element, int i, Rect r)
        => OpenColorPicker(owner, ItemName("", m.Name, i), r, () => MemberAccess.Object(m, c) is IList l && i < l.Count ? MemberAccess.Element<Rgba>(l, i) : Rgba.White,
            (before, after) => { if (MemberAccess.Object(m, c) is IList l && i < l.Count) Set(c, owner, m, l, WithElement(m.Type, element, l, i, after)); });

    private void OpenElementPicker(object c, Component owner, SceneMember m, Type element, int i, Rect r)
        => OpenPicker(element, MemberAccess.KindOf(element) == FieldKind.Asset, ItemName("", m.Name, i), r, chosen =>
        {
            // The list may have grown shorter while the picker was open, so the index is checked
            // again. The choice can be null, which clears the entry.
            if (MemberAccess.Object(m, c) is IList l && i < l.Count) Set(c, owner, m, l, WithElement(m.Type, element, l, i, chosen));
        });

    /// <summary>
    /// Keyed by the list object and the index. An edit puts a new list in the setting, so its
    /// entries do not find the old texts.
    /// </summary>
    private readonly Dictionary<(object, int), string> _elementTexts = [];

    /// <summary>An entry shown, not edited (a struct of settings): its text, made once per edit or selection.</summary>
    private string ElementText(IList list, int i)
    {
        // Follows the version that ComponentRows updates before it draws its members, so these
        // texts are dropped on the same edits and selection changes as the others.
        if (_elementTexts.Count > 0 && _elementTextsVersion != _otherTextsVersion) _elementTexts.Clear();
        _elementTextsVersion = _otherTextsVersion;
        if (_elementTexts.TryGetValue((list, i), out var text)) return text;
        text = list[i]?.ToString() ?? NoneText;
        _elementTexts[(list, i)] = text;
        return text;
    }

    private int _elementTextsVersion = -1;

    /// <summary>
    /// The number means two things: an array is made with that many default entries, while a list
    /// type gets it through its constructor, which for List&lt;T&gt; is only a capacity and leaves
    /// the list empty.
    /// </summary>
    private static IList NewList(Type listType, Type element, int count)
        => listType.IsArray ? Array.CreateInstance(element, count) : (IList)Activator.CreateInstance(listType, count)!;

    /// <summary>A copy of <paramref name="source"/> (null: empty) with its entries mapped through <paramref name="pick"/>, <paramref name="count"/> long.</summary>
    private static IList Copy(Type listType, Type element, IList? source, int count, Func<int, object?> pick)
    {
        var list = NewList(listType, element, count);
        for (int i = 0; i < count; i++)
        {
            // This follows from NewList: the slots of an array are there to be filled, whereas a
            // list has to grow by one for each entry.
            if (list is Array a) a.SetValue(pick(i), i);
            else list.Add(pick(i));
        }
        return list;
    }

    private static IList WithElement(Type listType, Type element, IList list, int index, object? value)
        => Copy(listType, element, list, list.Count, i => i == index ? value : list[i]);

    /// <summary>
    /// Taking index 1 out of [a, b, c] reads positions 0 and 2, giving [a, c].
    /// </summary>
    private static IList Removed(Type listType, Type element, IList list, int index)
        => Copy(listType, element, list, list.Count - 1, i => list[i < index ? i : i + 1]);

    /// <summary>
    /// Positions a and b read from each other and the rest from themselves: swapping 0 and 1 in [a,
    /// b, c] gives [b, a, c].
    /// </summary>
    private static IList Swapped(Type listType, Type element, IList list, int a, int b)
        => Copy(listType, element, list, list.Count, i => list[i == a ? b : i == b ? a : i]);

    /// <summary>An empty struct entry with each numeric field raised to its <c>[Min]</c>, so the entry saves as a file that loads.</summary>
    private static object Fresh(Type element)
    {
        // Kept boxed as an object, because SetValue on an unboxed struct would change only a
        // temporary copy.
        object entry = Activator.CreateInstance(element)!;
        foreach (var f in MemberAccess.FieldsOf(element))
        {
            if (f.FieldType == typeof(float)) f.SetValue(entry, MemberAccess.Bounded(f, (float)f.GetValue(entry)!));
            else if (f.FieldType == typeof(int)) f.SetValue(entry, (int)MathF.Ceiling(MemberAccess.Bounded(f, (int)f.GetValue(entry)!)));
        }
        return entry;
    }

    /// <summary>The list with one more entry: a copy of the last, or the element type's empty value.</summary>
    private static IList Added(Type listType, Type element, IList? list)
    {
        int n = list?.Count ?? 0;
        // Copying the last entry gives the user something close to what they are likely to want
        // next; for a class type both entries then refer to the same object. An empty list starts
        // with "", a bounded struct or null.
        object? fresh = n > 0 ? list![n - 1] : element == typeof(string) ? "" : element.IsValueType ? Fresh(element) : null;
        return Copy(listType, element, list, n + 1, i => i < n ? list![i] : fresh);
    }
}
