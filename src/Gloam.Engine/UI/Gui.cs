using System.Numerics;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.UI;

/// <summary>
/// Immediate-mode GUI controls at fixed rectangles, for a component's <c>OnGui</c> step. Rectangles are GUI pixels
/// with the origin at the top left and y down, relative to the enclosing window, group or area, and pass through
/// <see cref="Matrix"/> to the screen. Controls draw in the repaint run and return input in the event runs; a
/// button returns true once per click (press and release on it).
/// </summary>
public static class Gui
{
    private const int ButtonKind = 1, ToggleKind = 2, TextFieldKind = 3, SliderKind = 4, GridKind = 5, DragKind = 6;

    internal static GuiSystem System => GuiSystem.Active;

    /// <summary>The event the current run of the GUI step handles.</summary>
    public static GuiEvent CurrentEvent => System.Event;

    /// <summary>
    /// GUI space to the pixels of the game's screen (scale and translation, origin at the screen's top left, where
    /// the host keeps the window's edges for itself too); the UI scale at the start of each component's step.
    /// </summary>
    public static Matrix3x2 Matrix { get => System.Matrix; set => System.Matrix = value; }
    /// <summary>Tint of everything drawn; white at the start of each component's step.</summary>
    public static Rgba Color { get => System.Color; set => System.Color = value; }
    /// <summary>Tint of text.</summary>
    public static Rgba ContentColor { get => System.ContentColor; set => System.ContentColor = value; }
    /// <summary>Tint of control backgrounds and outlines.</summary>
    public static Rgba BackgroundColor { get => System.BackgroundColor; set => System.BackgroundColor = value; }
    /// <summary>Skin in use; the system's default skin at the start of each component's step.</summary>
    public static GuiSkin Skin { get => System.Skin; set => System.Skin = value ?? throw new ArgumentNullException(nameof(value), "Gui.Skin cannot be null"); }
    /// <summary>When false, controls draw dimmed and ignore input.</summary>
    public static bool Enabled { get => System.Enabled; set => System.Enabled = value; }

    // ---- passive controls ---------------------------------------------------------------------

    /// <summary>Text in a rectangle.</summary>
    public static void Label(Rect rect, string? text) => Label(rect, text, System.Skin.Label);

    /// <summary>Text in a rectangle, drawn with <paramref name="style"/>.</summary>
    public static void Label(Rect rect, string? text, GuiStyle style)
    {
        var s = System;
        if (!s.IsRepaint) return;
        s.DrawStyle(rect, text, style, false, false, false, false);
        s.Record(GuiControlKind.Label, rect, text, 0);
    }

    /// <summary>A framed panel with optional text at its top.</summary>
    public static void Box(Rect rect, string? text) => Box(rect, text, System.Skin.Box);

    /// <summary>A framed panel drawn with <paramref name="style"/>.</summary>
    public static void Box(Rect rect, string? text, GuiStyle style)
    {
        var s = System;
        if (!s.IsRepaint) return;
        s.DrawStyle(rect, text, style, false, false, false, false);
        s.Record(GuiControlKind.Box, rect, text, 0);
    }

    /// <summary>Draws a texture stretched over a rectangle, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect rect, Texture2D texture) => DrawTextureWithTexCoords(rect, texture, new Rect(0f, 0f, 1f, 1f));

    /// <summary>Draws the part <paramref name="uv"/> of a texture (0…1, origin at the texture's bottom left) over a rectangle.</summary>
    public static void DrawTextureWithTexCoords(Rect rect, Texture2D texture, Rect uv)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var s = System;
        if (!s.IsRepaint || !texture.Exists()) return;
        s.Texture(rect, texture, uv, Rgba.White);
        s.Record(GuiControlKind.Texture, rect, texture.Name, 0);
    }

    // ---- buttons ----------------------------------------------------------------------------

    /// <summary>A push button; true in the run that handles the release of a press that began on it, when released over it.</summary>
    public static bool Button(Rect rect, string? text) => Button(rect, text, System.Skin.Button);

    /// <summary>A push button drawn with <paramref name="style"/>.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle style)
    {
        var s = System;
        int id = s.NextControlId(ButtonKind);
        bool clicked = Press(s, id, rect);
        if (s.IsRepaint)
        {
            s.DrawStyle(rect, text, style, s.Hovers(rect), s.HotControl == id, false, false);
            s.Record(GuiControlKind.Button, rect, text, id);
        }
        return clicked;
    }

    /// <summary>A check box with a label; returns the value, inverted by a click.</summary>
    public static bool Toggle(Rect rect, bool value, string? text) => Toggle(rect, value, text, System.Skin.Toggle);

    /// <summary>A check box drawn with <paramref name="style"/>.</summary>
    public static bool Toggle(Rect rect, bool value, string? text, GuiStyle style)
    {
        var s = System;
        int id = s.NextControlId(ToggleKind);
        if (Press(s, id, rect)) value = !value;
        if (s.IsRepaint)
        {
            var state = style.StateFor(s.Hovers(rect), s.HotControl == id, value, false);
            float box = style.ScaledFontSize;
            var check = new Rect(rect.X + 4f * style.Scale, rect.Y + (rect.Height - box) * 0.5f, box, box);
            s.Fill(check, state.Background);
            s.Outline(check, state.Border, style.ScaledBorder);
            if (value) s.Fill(new Rect(check.X + box * 0.25f, check.Y + box * 0.25f, box * 0.5f, box * 0.5f), state.Text);
            s.Text(style.ScaledPadding.Shrink(rect), text, style.ScaledFontSize, state.Text, style.Alignment, style.TextShadow);
            s.Record(GuiControlKind.Toggle, rect, text, id, value ? 1f : 0f, on: value);
        }
        return value;
    }

    /// <summary>Press-and-release handling shared by buttons and toggles (the editor's too): true when a press that began here ends here.</summary>
    public static bool Press(GuiSystem s, int id, Rect rect)
    {
        var e = s.Event;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when e.Button == 0 && s.CanTakePointer && s.PointerIn(rect):
                s.HotControl = id;
                e.Use();
                break;
            case GuiEventType.MouseDrag when s.HotControl == id:
                e.Use();
                break;
            case GuiEventType.MouseUp when s.HotControl == id:
                s.HotControl = 0;
                e.Use();
                return s.PointerIn(rect);
        }
        return false;
    }

    // ---- text field ---------------------------------------------------------------------------

    /// <summary>
    /// A one-line text field; a click focuses it, typed characters, backspace, delete, arrows, home and end edit it,
    /// return ends editing and escape ends it with the text the field had when it took the focus.
    /// </summary>
    public static string TextField(Rect rect, string? text) => TextField(rect, text, -1, System.Skin.TextField);

    /// <summary>A one-line text field holding at most <paramref name="maxLength"/> characters (-1 for no limit).</summary>
    public static string TextField(Rect rect, string? text, int maxLength) => TextField(rect, text, maxLength, System.Skin.TextField);

    /// <summary>A one-line text field of at most <paramref name="maxLength"/> characters (-1: no limit) drawn with <paramref name="style"/>.</summary>
    public static string TextField(Rect rect, string? text, int maxLength, GuiStyle style) => TextField(rect, text, maxLength, style, false);

    /// <summary>
    /// A text field as <see cref="TextField(Rect, string?, int, GuiStyle)"/>; with <paramref name="selectOnFocus"/>,
    /// the click that focuses it selects the whole text, so typing replaces it (an editor's fields). Ctrl+A selects
    /// it all in any focused field.
    /// </summary>
    public static string TextField(Rect rect, string? text, int maxLength, GuiStyle style, bool selectOnFocus)
    {
        var s = System;
        text ??= "";
        int id = s.NextControlId(TextFieldKind);
        var e = s.Event;
        var inner = style.ScaledPadding.Shrink(rect);
        float size = style.ScaledFontSize;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when e.Button == 0 && s.CanTakePointer && s.PointerIn(rect):
                s.HotControl = id;
                bool fresh = s.KeyboardControl != id;
                if (fresh) s.TextAtFocus = text;
                s.KeyboardControl = id;
                s.TextSelected = fresh && selectOnFocus;
                s.TextCursor = s.TextSelected ? text.Length : CaretAt(text, s.PointerInGuiSpace().X - inner.X, size);
                e.Use();
                break;
            case GuiEventType.MouseDrag or GuiEventType.MouseUp when s.HotControl == id:
                if (e.Type == GuiEventType.MouseUp) s.HotControl = 0;
                e.Use();
                break;
            case GuiEventType.KeyDown when s.KeyboardControl == id && s.Enabled:
                text = Edit(s, text, e, maxLength);
                e.Use();
                break;
        }
        if (s.IsRepaint)
        {
            bool focused = s.KeyboardControl == id;
            s.DrawStyle(rect, null, style, s.Hovers(rect), false, false, focused);
            var state = style.StateFor(false, false, false, focused);
            // Keep the caret in view: a text longer than the field scrolls left.
            float caret = focused ? GuiFont.PrefixWidth(text, Math.Min(s.TextCursor, text.Length), size) : 0f;
            float scroll = MathF.Max(0f, caret - inner.Width + 2f);
            var textRect = new Rect(inner.X - scroll, inner.Y, inner.Width + scroll, inner.Height);
            s.PushScope(rect, s.CurrentWindowId, null);
            var shifted = new Rect(textRect.X - rect.X, textRect.Y - rect.Y, textRect.Width, textRect.Height);
            if (focused && s.TextSelected && text.Length > 0)
            {
                float lh = GuiFont.LineHeight(size);
                s.Fill(new Rect(shifted.X, shifted.Y + (shifted.Height - lh) * 0.5f, GuiFont.PrefixWidth(text, text.Length, size), lh), state.Text with { A = 0.3f });
            }
            s.Text(shifted, text, size, state.Text, TextAnchor.MiddleLeft);
            if (focused && !s.TextSelected)
            {
                float lh = GuiFont.LineHeight(size);
                s.Fill(new Rect(shifted.X + caret, shifted.Y + (shifted.Height - lh) * 0.5f, MathF.Max(1f, style.Scale), lh), state.Text);
            }
            s.PopScope("text field");
            s.Record(GuiControlKind.TextField, rect, text, id, on: focused);
        }
        return text;
    }

    private static int CaretAt(string text, float x, float size)
    {
        int i = 0;
        foreach (var g in GuiFont.Glyphs(text, size))
        {
            if (x < g.X + g.Advance * 0.5f) return i;
            i++;
        }
        return text.Length;
    }

    private static string Edit(GuiSystem s, string text, GuiEvent e, int maxLength)
    {
        int caret = Math.Clamp(s.TextCursor, 0, text.Length);
        if (e.Key == Key.A) { s.TextSelected = true; s.TextCursor = text.Length; return text; }
        if (s.TextSelected)
        {
            // The whole text is selected: a character or a deletion replaces it, a caret key lands at that end.
            s.TextSelected = false;
            switch (e.Key)
            {
                case Key.None when e.Character != '\0': text = ""; caret = 0; break;
                case Key.Backspace or Key.Delete: s.TextCursor = 0; return "";
                case Key.LeftArrow or Key.Home: s.TextCursor = 0; return text;
                case Key.RightArrow or Key.End: s.TextCursor = text.Length; return text;
            }
        }
        switch (e.Key)
        {
            case Key.None when e.Character != '\0':
                if (maxLength < 0 || text.Length < maxLength) { text = text.Insert(caret, e.Character.ToString()); caret++; }
                break;
            case Key.Backspace when caret > 0: text = text.Remove(caret - 1, 1); caret--; break;
            case Key.Delete when caret < text.Length: text = text.Remove(caret, 1); break;
            case Key.LeftArrow: caret = Math.Max(0, caret - 1); break;
            case Key.RightArrow: caret = Math.Min(text.Length, caret + 1); break;
            case Key.Home: caret = 0; break;
            case Key.End: caret = text.Length; break;
            case Key.Return: s.KeyboardControl = 0; break;
            // Escape takes back what was typed since the field took the focus.
            case Key.Escape:
                s.KeyboardControl = 0;
                text = s.TextAtFocus ?? text;
                caret = text.Length;
                break;
        }
        s.TextCursor = caret;
        return text;
    }

    // ---- sliders --------------------------------------------------------------------------------

    /// <summary>
    /// A horizontal slider from <paramref name="leftValue"/> at its left end to <paramref name="rightValue"/> at its
    /// right end (either may be the larger); pressing on it jumps the thumb to the pointer and dragging moves it.
    /// Returns the value clamped between the ends.
    /// </summary>
    public static float HorizontalSlider(Rect rect, float value, float leftValue, float rightValue)
        => Slider(rect, value, leftValue, rightValue, System.Skin.HorizontalSlider, System.Skin.HorizontalSliderThumb, horizontal: true);

    /// <summary>A horizontal slider with its own track and thumb styles.</summary>
    public static float HorizontalSlider(Rect rect, float value, float leftValue, float rightValue, GuiStyle slider, GuiStyle thumb)
        => Slider(rect, value, leftValue, rightValue, slider, thumb, horizontal: true);

    /// <summary>A vertical slider from <paramref name="topValue"/> at its top to <paramref name="bottomValue"/> at its bottom.</summary>
    public static float VerticalSlider(Rect rect, float value, float topValue, float bottomValue)
        => Slider(rect, value, topValue, bottomValue, System.Skin.VerticalSlider, System.Skin.VerticalSliderThumb, horizontal: false);

    private static float Slider(Rect rect, float value, float start, float end, GuiStyle style, GuiStyle thumbStyle, bool horizontal)
    {
        var s = System;
        int id = s.NextControlId(SliderKind);
        float lo = MathF.Min(start, end), hi = MathF.Max(start, end);
        value = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        float length = horizontal ? rect.Width : rect.Height;
        float thumbLen = MathF.Min(length, horizontal ? Sized(thumbStyle.ScaledFixedWidth, 12f * thumbStyle.Scale) : Sized(thumbStyle.ScaledFixedHeight, 12f * thumbStyle.Scale));
        float thumbCross = horizontal ? Sized(thumbStyle.ScaledFixedHeight, rect.Height) : Sized(thumbStyle.ScaledFixedWidth, rect.Width);
        float travel = MathF.Max(0f, length - thumbLen);
        // The hit area spans the thumb's full height even where the track is thinner.
        var hit = horizontal
            ? new Rect(rect.X, MathF.Min(rect.Y, rect.Center.Y - thumbCross * 0.5f), rect.Width, MathF.Max(rect.Height, thumbCross))
            : new Rect(MathF.Min(rect.X, rect.Center.X - thumbCross * 0.5f), rect.Y, MathF.Max(rect.Width, thumbCross), rect.Height);
        var e = s.Event;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when e.Button == 0 && s.CanTakePointer && s.PointerIn(hit):
                s.HotControl = id;
                value = ValueAt(s, rect, start, end, thumbLen, travel, horizontal);
                e.Use();
                break;
            case GuiEventType.MouseDrag or GuiEventType.MouseUp when s.HotControl == id:
                value = ValueAt(s, rect, start, end, thumbLen, travel, horizontal);
                if (e.Type == GuiEventType.MouseUp) s.HotControl = 0;
                e.Use();
                break;
        }
        if (s.IsRepaint)
        {
            float t = end == start ? 0f : Mathf.Clamp01((value - start) / (end - start));
            float trackCross = horizontal ? Sized(style.ScaledFixedHeight, rect.Height) : Sized(style.ScaledFixedWidth, rect.Width);
            var track = horizontal
                ? new Rect(rect.X, rect.Center.Y - trackCross * 0.5f, rect.Width, trackCross)
                : new Rect(rect.Center.X - trackCross * 0.5f, rect.Y, trackCross, rect.Height);
            var thumb = horizontal
                ? new Rect(rect.X + t * travel, rect.Center.Y - thumbCross * 0.5f, thumbLen, thumbCross)
                : new Rect(rect.Center.X - thumbCross * 0.5f, rect.Y + t * travel, thumbCross, thumbLen);
            s.DrawStyle(track, null, style, false, false, false, false);
            s.DrawStyle(thumb, null, thumbStyle, s.Hovers(hit), s.HotControl == id, false, false);
            s.Record(horizontal ? GuiControlKind.HorizontalSlider : GuiControlKind.VerticalSlider, rect, null, id, value, thumb);
        }
        return value;
    }

    private static float Sized(float fixedSize, float fallback) => fixedSize > 0f ? fixedSize : fallback;

    private static float ValueAt(GuiSystem s, Rect rect, float start, float end, float thumbLen, float travel, bool horizontal)
    {
        var p = s.PointerInGuiSpace();
        float along = horizontal ? p.X - rect.X : p.Y - rect.Y;
        float f = travel > 0f ? Mathf.Clamp01((along - thumbLen * 0.5f) / travel) : 0f;
        // The ends give the exact end values, so a full drag reaches them without rounding.
        return f >= 1f ? end : f <= 0f ? start : start + (end - start) * f;
    }

    // ---- selection grid -------------------------------------------------------------------------

    /// <summary>
    /// A grid of buttons, <paramref name="xCount"/> per row, with entry <paramref name="selected"/> highlighted (-1 or
    /// out of range: none). Returns the index of the entry clicked (pressed and released on it), else <paramref name="selected"/>.
    /// </summary>
    public static int SelectionGrid(Rect rect, int selected, string[] texts, int xCount) => SelectionGrid(rect, selected, texts, xCount, System.Skin.Button);

    /// <summary>A selection grid whose entries are drawn with <paramref name="style"/>.</summary>
    public static int SelectionGrid(Rect rect, int selected, string[] texts, int xCount, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var s = System;
        int id = s.NextControlId(GridKind);
        if (texts.Length == 0) return selected;
        int cols = Math.Max(1, xCount);
        int rows = (texts.Length + cols - 1) / cols;
        float gap = GridGap(style);
        float cellW = (rect.Width - gap * (cols - 1)) / cols;
        float cellH = (rect.Height - gap * (rows - 1)) / rows;
        var e = s.Event;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when e.Button == 0 && s.CanTakePointer && s.PointerIn(rect):
            {
                int cell = CellAt(s, rect, cols, texts.Length, cellW, cellH, gap);
                if (cell >= 0) { s.HotControl = id; s.GridCell = cell; e.Use(); }
                break;
            }
            case GuiEventType.MouseDrag when s.HotControl == id:
                e.Use();
                break;
            case GuiEventType.MouseUp when s.HotControl == id:
            {
                s.HotControl = 0;
                e.Use();
                if (s.PointerIn(rect) && CellAt(s, rect, cols, texts.Length, cellW, cellH, gap) == s.GridCell) selected = s.GridCell;
                break;
            }
        }
        if (s.IsRepaint)
        {
            for (int i = 0; i < texts.Length; i++)
            {
                var cell = new Rect(rect.X + (i % cols) * (cellW + gap), rect.Y + (i / cols) * (cellH + gap), cellW, cellH);
                bool active = s.HotControl == id && s.GridCell == i;
                s.DrawStyle(cell, texts[i], style, s.Hovers(cell), active, i == selected, false);
                s.Record(GuiControlKind.SelectionGridCell, cell, texts[i], id, index: i, on: i == selected);
            }
        }
        return selected;
    }

    internal static float GridGap(GuiStyle style) => MathF.Max(style.ScaledMargin.Left, style.ScaledMargin.Right);

    private static int CellAt(GuiSystem s, Rect rect, int cols, int count, float cellW, float cellH, float gap)
    {
        var p = s.PointerInGuiSpace();
        int col = (int)MathF.Floor((p.X - rect.X) / (cellW + gap));
        int row = (int)MathF.Floor((p.Y - rect.Y) / (cellH + gap));
        if (col < 0 || col >= cols || row < 0) return -1;
        // A press in the gap between cells picks nothing.
        if (p.X - rect.X - col * (cellW + gap) >= cellW || p.Y - rect.Y - row * (cellH + gap) >= cellH) return -1;
        int i = row * cols + col;
        return i < count ? i : -1;
    }

    // ---- windows and groups ---------------------------------------------------------------------

    /// <summary>
    /// A window with a title bar at <paramref name="rect"/>; <paramref name="contents"/> runs with the window's id and
    /// lays out inside it (rectangles relative to the window's corner, automatic layout below the title bar). Returns the
    /// window's rectangle, moved when <see cref="DragWindow(Rect)"/> dragged it: store it back to keep the move.
    /// Pressing on a window brings it to the front; it then takes the pointer before what lies beneath.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> contents, string? title) => Window(id, rect, contents, title, System.Skin.Window);

    /// <summary>A window drawn with <paramref name="style"/>; its padding is where automatic layout starts.</summary>
    public static Rect Window(int id, Rect rect, Action<int> contents, string? title, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(contents);
        var s = System;
        var w = s.EnterWindow(id, rect);
        s.PushScope(rect, id, w.Layer);
        try
        {
            if (s.IsRepaint)
            {
                var local = new Rect(0f, 0f, rect.Width, rect.Height);
                bool front = s.IsFrontWindow(id);
                var state = front ? style.OnNormal : style.Normal;
                s.Fill(local, state.Background);
                float bar = MathF.Max(0f, style.ScaledPadding.Top - 6f * style.Scale);
                s.Fill(new Rect(0f, 0f, rect.Width, bar), new Rgba(1f, 1f, 1f, front ? 0.09f : 0.05f));
                s.Outline(local, state.Border, style.ScaledBorder);
                s.Text(new Rect(0f, 0f, rect.Width, bar), title, style.ScaledFontSize, state.Text, style.Alignment);
                s.Record(GuiControlKind.Window, local, title, id);
            }
            var pad = style.ScaledPadding;
            s.BeginRoot(new Rect(0f, 0f, rect.Width, rect.Height), pad, GuiSystem.GuiRootKind.Window);
            try { contents(id); }
            finally { CloseWindowRoot(s); }
        }
        finally { s.PopScope("window"); }
        if (w.PendingPosition is { } moved)
        {
            w.PendingPosition = null;
            rect = new Rect(moved.X, moved.Y, rect.Width, rect.Height);
        }
        return rect;
    }

    /// <summary>Closes the window's layout root, and any area its contents left open inside it.</summary>
    private static void CloseWindowRoot(GuiSystem s)
    {
        while (s.InnermostRoot == GuiSystem.GuiRootKind.Area) { s.EndRoot(GuiSystem.GuiRootKind.Area); s.PopScope("window area"); }
        s.EndRoot(GuiSystem.GuiRootKind.Window);
    }

    /// <summary>Puts the window <paramref name="id"/>, drawn this frame, in front of the others (a dialog over its panels).</summary>
    public static void FocusWindow(int id) => System.BringToFront(id);

    /// <summary>Inside a window's contents: pressing in <paramref name="dragArea"/> (window coordinates) and dragging moves the window.</summary>
    public static void DragWindow(Rect dragArea)
    {
        var s = System;
        var w = s.CurrentWindow ?? throw new InvalidOperationException("Gui.DragWindow can only be called inside a window's contents");
        int id = s.NextControlId(DragKind);
        var e = s.Event;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when e.Button == 0 && s.CanTakePointer && s.PointerIn(dragArea):
                s.HotControl = id;
                w.DragOffset = s.PointerInGuiSpace();
                e.Use();
                break;
            case GuiEventType.MouseDrag or GuiEventType.MouseUp when s.HotControl == id:
                w.PendingPosition = w.Position + s.PointerInGuiSpace() - w.DragOffset;
                if (e.Type == GuiEventType.MouseUp) s.HotControl = 0;
                e.Use();
                break;
        }
    }

    /// <summary>Makes the whole window a drag area.</summary>
    public static void DragWindow() => DragWindow(new Rect(0f, 0f, 10000f, 10000f));

    /// <summary>Starts a group: later rectangles are relative to <paramref name="rect"/>'s corner and clipped to it.</summary>
    public static void BeginGroup(Rect rect)
    {
        var s = System;
        s.PushScope(rect, s.CurrentWindowId, null);
    }

    /// <summary>Ends the group begun last by <see cref="BeginGroup"/>.</summary>
    public static void EndGroup() => System.PopScope("Gui.EndGroup");
}
