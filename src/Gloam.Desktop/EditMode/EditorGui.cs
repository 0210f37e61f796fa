using System.Globalization;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Desktop.EditMode;

/// <summary>
/// The editor's own controls on the engine GUI: flat row buttons, a number field that drags and types, colour
/// swatches, section headers; plus the editor's compact skin and colours. Coordinates are GUI pixels of the enclosing
/// window or group, as for every GUI control.
/// </summary>
internal static class EditorGui
{
    private const int RowKind = 0x45524F57, NumberKind = 0x454E554D, SwatchKind = 0x45535743;

    public static readonly Rgba Text = new(0.90f, 0.91f, 0.93f);
    public static readonly Rgba Dim = new(0.60f, 0.63f, 0.68f);
    public static readonly Rgba Accent = new(0.26f, 0.50f, 0.80f);
    public static readonly Rgba RowHover = new(1f, 1f, 1f, 0.06f);
    public static readonly Rgba FieldBack = new(0.07f, 0.08f, 0.09f, 1f);
    public static readonly Rgba FieldEdge = new(0.30f, 0.33f, 0.37f);
    public static readonly Rgba Header = new(0.18f, 0.19f, 0.22f, 1f);
    public const float FontSize = 13f;
    public const float RowHeight = 20f;

    /// <summary>The editor's skin: the engine's, a size smaller and tighter, so panels hold more rows.</summary>
    public static GuiSkin Skin { get; } = MakeSkin();

    private static GuiSkin MakeSkin()
    {
        var skin = new GuiSkin();
        skin.Button.FontSize = FontSize;
        skin.Button.Padding = new(6f, 6f, 2f, 2f);
        skin.Toggle.FontSize = FontSize;
        skin.Toggle.Padding = new(20f, 2f, 2f, 2f);
        skin.TextField.FontSize = FontSize;
        skin.TextField.Padding = new(4f, 4f, 2f, 2f);
        skin.Label.FontSize = FontSize;
        skin.Label.TextShadow = Rgba.Clear;
        skin.Window.FontSize = FontSize;
        skin.Window.Padding = new(6f, 6f, 24f, 6f);
        skin.Window.Normal.Background = new(0.11f, 0.12f, 0.14f, 1f);
        skin.Window.OnNormal.Background = new(0.11f, 0.12f, 0.14f, 1f);
        skin.Window.OnNormal.Border = new(0.30f, 0.33f, 0.38f);
        return skin;
    }

    private static GuiSystem S => GuiSystem.Active;

    /// <summary>Whether this pass paints (others lay out or handle input).</summary>
    public static bool Repaint => S.IsRepaint;

    public static void Fill(Rect rect, Rgba color) { if (S.IsRepaint) S.Fill(rect, color); }

    public static void Outline(Rect rect, Rgba color) { if (S.IsRepaint) S.Outline(rect, color, 1f); }

    public static void Label(Rect rect, string? text, Rgba color, TextAnchor anchor = TextAnchor.MiddleLeft, float size = FontSize)
    {
        var s = S;
        if (!s.IsRepaint) return;
        s.Text(rect, text, size, color, anchor);
        s.Record(GuiControlKind.Label, rect, text, 0);
    }

    /// <summary>A flat row (hierarchy entries, menu items): highlighted when <paramref name="selected"/>; true when clicked.</summary>
    public static bool Row(Rect rect, string? text, bool selected, float indent = 0f, Rgba? color = null)
    {
        var s = S;
        int id = s.NextControlId(RowKind);
        bool clicked = Engine.UI.Gui.Press(s, id, rect);
        if (s.IsRepaint)
        {
            if (selected) s.Fill(rect, Accent);
            else if (s.Hovers(rect)) s.Fill(rect, RowHover);
            s.Text(new Rect(rect.X + 4f + indent, rect.Y, rect.Width - 6f - indent, rect.Height), text, FontSize, color ?? Text, TextAnchor.MiddleLeft);
            s.Record(GuiControlKind.Button, rect, text, id, on: selected);
        }
        return clicked;
    }

    /// <summary>
    /// A flat button with a frame, for toolbars: true when clicked; drawn lit when <paramref name="on"/>. A
    /// <paramref name="name"/> is what tests and tools find it by when its text ("x", "+") says too little.
    /// </summary>
    public static bool Button(Rect rect, string? text, bool on = false, string? name = null)
    {
        var s = S;
        int id = s.NextControlId(RowKind);
        bool clicked = Engine.UI.Gui.Press(s, id, rect);
        if (s.IsRepaint)
        {
            bool hover = s.Hovers(rect);
            s.Fill(rect, on ? Accent : s.HotControl == id ? new Rgba(0.15f, 0.16f, 0.18f) : hover ? new Rgba(0.30f, 0.32f, 0.36f) : new Rgba(0.22f, 0.24f, 0.27f));
            s.Outline(rect, FieldEdge, 1f);
            s.Text(rect, text, FontSize, on ? Rgba.White : Text, TextAnchor.MiddleCenter);
            s.Record(GuiControlKind.Button, rect, name ?? text, id, on: on);
        }
        return clicked;
    }

    /// <summary>
    /// A check box without a label; returns the value, inverted by a click. A <paramref name="mixed"/> box (objects
    /// selected together that differ) shows a bar, and a click turns it on.
    /// </summary>
    public static bool Check(Rect rect, bool value, string? name = null, bool mixed = false)
    {
        var s = S;
        int id = s.NextControlId(RowKind);
        if (Engine.UI.Gui.Press(s, id, rect)) value = !value;
        if (s.IsRepaint)
        {
            float box = MathF.Min(rect.Height, 14f);
            var r = new Rect(rect.X + (rect.Width - box) * 0.5f, rect.Y + (rect.Height - box) * 0.5f, box, box);
            s.Fill(r, FieldBack);
            s.Outline(r, s.Hovers(rect) ? Dim : FieldEdge, 1f);
            if (mixed && !value) s.Fill(new Rect(r.X + 3f, r.Y + box * 0.5f - 1f, box - 6f, 2f), Accent);
            else if (value) s.Fill(new Rect(r.X + 3f, r.Y + 3f, box - 6f, box - 6f), Accent);
            s.Record(GuiControlKind.Toggle, rect, name, id, mixed && !value ? 0.5f : value ? 1f : 0f, on: value);
        }
        return value;
    }

    // ---- number field -----------------------------------------------------------------------------------------

    // One pointer and one keyboard per thread; tests run editors on several threads at once.
    [ThreadStatic] private static int _typingId;
    [ThreadStatic] private static string? _typedText;
    [ThreadStatic] private static float _dragStartX, _dragStartValue, _dragStep;
    [ThreadStatic] private static bool _dragMoved;
    [ThreadStatic] private static int _draggingId;
    [ThreadStatic] private static bool _cancelDrag;
    // The whole text is selected: the next character or backspace replaces it. A click into a field starts so.
    [ThreadStatic] private static bool _allSelected;

    private static string _typed { get => _typedText ?? ""; set => _typedText = value; }

    /// <summary>Whether a number field is being typed in; the editor's keys leave the keyboard to it.</summary>
    public static bool Typing => _typingId != 0;

    /// <summary>Drops what is being typed in a number field, taking nothing.</summary>
    public static void StopTyping() => _typingId = 0;

    /// <summary>Whether a number field is being dragged.</summary>
    public static bool Dragging => _draggingId != 0 && _dragMoved && Runtime.Current?.Gui is GuiSystem g && g.HotControl == _draggingId;

    /// <summary>Ends the number field's drag: the next GUI pass gives the field its value from before the drag.</summary>
    public static void CancelDrag() { if (_draggingId != 0) _cancelDrag = true; }

    /// <summary>
    /// A number: dragging across it changes the value by <paramref name="step"/> per pixel (a tenth with Shift held),
    /// a click types a new value with the old one selected, so typing replaces it (Ctrl+A selects it all again;
    /// Return or a click elsewhere takes it, Escape drops it). <paramref name="text"/> is
    /// the value as shown, formatted by the caller only when the value changes. Returns true when the value changed.
    /// </summary>
    public static bool Number(Rect rect, ref float value, string text, float step, string? name = null)
    {
        var s = S;
        int id = s.NextControlId(NumberKind);
        var e = s.Event;
        bool changed = false;
        float px = s.PointerInGuiSpace().X;
        if (_cancelDrag && _draggingId == id)
        {
            _cancelDrag = false;
            _draggingId = 0;
            if (s.HotControl == id) s.HotControl = 0;
            if (value != _dragStartValue) { value = _dragStartValue; changed = true; }
        }
        if (_typingId == id)
        {
            switch (e.Type)
            {
                case GuiEventType.KeyDown when e.Key == Key.A: _allSelected = true; e.Use(); break;
                case GuiEventType.KeyDown when e.Key == Key.Return:
                    changed = Commit(ref value);
                    e.Use();
                    break;
                case GuiEventType.KeyDown when e.Key == Key.Escape: _typingId = 0; e.Use(); break;
                case GuiEventType.KeyDown when e.Key == Key.Backspace:
                    if (_allSelected) _typed = "";
                    else if (_typed.Length > 0) _typed = _typed[..^1];
                    _allSelected = false;
                    e.Use();
                    break;
                case GuiEventType.KeyDown when e.Character != '\0':
                    _typed = _allSelected ? e.Character.ToString() : _typed + e.Character;
                    _allSelected = false;
                    e.Use();
                    break;
                case GuiEventType.MouseDown when !s.PointerIn(rect):
                    changed = Commit(ref value);
                    break;
            }
        }
        else
        {
            switch (e.Type)
            {
                case GuiEventType.MouseDown when e.Button == 0 && s.CanTakePointer && s.PointerIn(rect):
                    s.HotControl = id;
                    _draggingId = id;
                    _dragStartX = px;
                    _dragStartValue = value;
                    // The step a caller sizes by the value is the one it had at the press: taken afresh each frame,
                    // it would grow with the drag and the number would run away from the pointer.
                    _dragStep = step;
                    _dragMoved = false;
                    e.Use();
                    break;
                case GuiEventType.MouseDrag when s.HotControl == id:
                    if (MathF.Abs(px - _dragStartX) > 2f) _dragMoved = true;
                    if (_dragMoved)
                    {
                        var input = Runtime.Current?.Input;
                        bool fine = input is not null && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
                        float v = _dragStartValue + (px - _dragStartX) * _dragStep * (fine ? 0.1f : 1f);
                        if (v != value) { value = v; changed = true; }
                    }
                    e.Use();
                    break;
                case GuiEventType.MouseUp when s.HotControl == id:
                    s.HotControl = 0;
                    _draggingId = 0;
                    if (!_dragMoved) { _typingId = id; _typed = text; _allSelected = true; }
                    e.Use();
                    break;
            }
        }
        if (s.IsRepaint)
        {
            bool typing = _typingId == id;
            s.Fill(rect, FieldBack);
            s.Outline(rect, typing ? Accent : s.HotControl == id || s.Hovers(rect) ? Dim : FieldEdge, 1f);
            var inner = new Rect(rect.X + 4f, rect.Y, rect.Width - 6f, rect.Height);
            float w = typing ? GuiFont.Measure(_typed, FontSize).X : 0f;
            if (typing && _allSelected) s.Fill(new Rect(inner.X - 1f, rect.Y + 3f, w + 2f, rect.Height - 6f), Accent);
            s.Text(inner, typing ? _typed : text, FontSize, Text, TextAnchor.MiddleLeft);
            if (typing && !_allSelected) s.Fill(new Rect(inner.X + w + 1f, rect.Y + 3f, 1f, rect.Height - 6f), Text);
            s.Record(GuiControlKind.NumberField, rect, name ?? text, id, value, on: typing);
        }
        return changed;
    }

    private static bool Commit(ref float value)
    {
        _typingId = 0;
        if (!float.TryParse(_typed.Replace('\u2212', '-'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v == value) return false;
        value = v;
        return true;
    }

    /// <summary>A number as fields show it: up to four decimals, no trailing zeros.</summary>
    public static string Format(float v)
    {
        var text = v.ToString("0.####", CultureInfo.InvariantCulture);
        // Rounding leaves "-0" for tiny negative values (a rotation read back through a quaternion).
        return text == "-0" ? "0" : text;
    }

    /// <summary>
    /// A colour swatch: the colour without its alpha on the left, with it against a dark checker on the right, so a
    /// colour whose alpha is nothing (a light's, which glows by its RGB) still shows what it is. True when clicked.
    /// </summary>
    public static bool Swatch(Rect rect, Rgba color, string? name = null)
    {
        var s = S;
        int id = s.NextControlId(SwatchKind);
        bool clicked = Engine.UI.Gui.Press(s, id, rect);
        if (s.IsRepaint)
        {
            float half = MathF.Round(rect.Width * 0.5f);
            var alpha = new Rect(rect.X + half, rect.Y, rect.Width - half, rect.Height);
            s.Fill(new Rect(rect.X, rect.Y, half, rect.Height), color with { A = 1f });
            s.Fill(alpha, new Rgba(0.2f, 0.2f, 0.2f));
            s.Fill(new Rect(alpha.X, alpha.Y, alpha.Width * 0.5f, alpha.Height * 0.5f), new Rgba(0.35f, 0.35f, 0.35f));
            s.Fill(new Rect(alpha.X + alpha.Width * 0.5f, alpha.Y + alpha.Height * 0.5f, alpha.Width * 0.5f, alpha.Height * 0.5f), new Rgba(0.35f, 0.35f, 0.35f));
            s.Fill(alpha, color);
            s.Outline(rect, s.Hovers(rect) ? Dim : FieldEdge, 1f);
            s.Record(GuiControlKind.Button, rect, name, id);
        }
        return clicked;
    }

    /// <summary>A section header bar with a fold-out mark; true when clicked (the caller folds or unfolds).</summary>
    public static bool Section(Rect rect, string? text, bool open)
    {
        var s = S;
        int id = s.NextControlId(RowKind);
        bool clicked = Engine.UI.Gui.Press(s, id, rect);
        if (s.IsRepaint)
        {
            s.Fill(rect, s.Hovers(rect) ? new Rgba(0.22f, 0.23f, 0.27f) : Header);
            Fold(new Rect(rect.X + 4f, rect.Y, 12f, rect.Height), open);
            s.Text(new Rect(rect.X + 20f, rect.Y, rect.Width - 22f, rect.Height), text, FontSize, Rgba.White, TextAnchor.MiddleLeft);
            s.Record(GuiControlKind.Button, rect, text, id, on: open);
        }
        return clicked;
    }

    /// <summary>A fold-out mark: a small triangle pointing right (folded) or down (open), built of bars.</summary>
    public static void Fold(Rect rect, bool open)
    {
        var s = S;
        if (!s.IsRepaint) return;
        float cx = rect.X + rect.Width * 0.5f, cy = rect.Y + rect.Height * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            float len = 7f - 2f * i;
            if (open) s.Fill(new Rect(cx - len * 0.5f, cy - 2f + i, len, 1f), Dim);
            else s.Fill(new Rect(cx - 2f + i, cy - len * 0.5f, 1f, len), Dim);
        }
    }
}
