using Gloam.Engine.Mathematics;

namespace Gloam.Engine.UI;

/// <summary>A size rule for one control or group of automatic layout; made by <see cref="GuiLayout.Width"/> and its siblings.</summary>
public readonly struct GuiLayoutOption
{
    internal enum OptionKind : byte { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }

    internal readonly OptionKind Kind;
    internal readonly float Value;

    internal GuiLayoutOption(OptionKind kind, float value) { Kind = kind; Value = value; }

    internal static void Apply(ref GuiLayoutEntry e, ReadOnlySpan<GuiLayoutOption> options)
    {
        foreach (var o in options)
        {
            switch (o.Kind)
            {
                case OptionKind.Width: e.MinW = e.MaxW = o.Value; e.StretchW = false; e.StretchFixedW = true; break;
                case OptionKind.Height: e.MinH = e.MaxH = o.Value; e.StretchH = false; e.StretchFixedH = true; break;
                case OptionKind.MinWidth: e.MinW = MathF.Max(e.MinW, o.Value); if (e.MaxW < e.MinW) e.MaxW = e.MinW; break;
                case OptionKind.MaxWidth: e.MaxW = o.Value; e.MinW = MathF.Min(e.MinW, o.Value); break;
                case OptionKind.MinHeight: e.MinH = MathF.Max(e.MinH, o.Value); if (e.MaxH < e.MinH) e.MaxH = e.MinH; break;
                case OptionKind.MaxHeight: e.MaxH = o.Value; e.MinH = MathF.Min(e.MinH, o.Value); break;
                case OptionKind.ExpandWidth: e.StretchW = o.Value != 0f; e.StretchFixedW = true; break;
                case OptionKind.ExpandHeight: e.StretchH = o.Value != 0f; e.StretchFixedH = true; break;
            }
        }
    }

    /// <summary>The rule and its value, e.g. <c>Width(80)</c>.</summary>
    public override string ToString() => $"{Kind}({Value})";
}

/// <summary>
/// Immediate-mode controls placed by automatic layout: top to bottom by default, left to right inside
/// <see cref="BeginHorizontal"/>. Sizes are GUI pixels. Options take no allocation: pass them inline, as in
/// <c>GuiLayout.Label("Radius", GuiLayout.Width(80))</c>.
/// </summary>
public static class GuiLayout
{
    private static GuiSystem System => GuiSystem.Active;

    /// <summary>Exactly <paramref name="width"/> pixels wide.</summary>
    public static GuiLayoutOption Width(float width) => new(GuiLayoutOption.OptionKind.Width, width);
    /// <summary>Exactly <paramref name="height"/> pixels high.</summary>
    public static GuiLayoutOption Height(float height) => new(GuiLayoutOption.OptionKind.Height, height);
    /// <summary>At least <paramref name="width"/> pixels wide.</summary>
    public static GuiLayoutOption MinWidth(float width) => new(GuiLayoutOption.OptionKind.MinWidth, width);
    /// <summary>At most <paramref name="width"/> pixels wide.</summary>
    public static GuiLayoutOption MaxWidth(float width) => new(GuiLayoutOption.OptionKind.MaxWidth, width);
    /// <summary>At least <paramref name="height"/> pixels high.</summary>
    public static GuiLayoutOption MinHeight(float height) => new(GuiLayoutOption.OptionKind.MinHeight, height);
    /// <summary>At most <paramref name="height"/> pixels high.</summary>
    public static GuiLayoutOption MaxHeight(float height) => new(GuiLayoutOption.OptionKind.MaxHeight, height);
    /// <summary>Whether the control widens to fill its group.</summary>
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.OptionKind.ExpandWidth, expand ? 1f : 0f);
    /// <summary>Whether the control grows taller to fill its group.</summary>
    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.OptionKind.ExpandHeight, expand ? 1f : 0f);

    /// <summary>The rectangle layout gives a control of the given content size and style.</summary>
    public static Rect GetRect(float width, float height, params ReadOnlySpan<GuiLayoutOption> options)
        => System.LayoutRect(new Vec2(width, height), null, options);

    /// <summary>Text as wide as it needs (or as the options say).</summary>
    public static void Label(string? text, params ReadOnlySpan<GuiLayoutOption> options) => Label(text, System.Skin.Label, options);

    /// <summary>Text drawn with <paramref name="style"/>.</summary>
    public static void Label(string? text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options)
        => Gui.Label(Place(text, style, options), text, style);

    /// <summary>A framed panel with optional text at its top.</summary>
    public static void Box(string? text, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var style = System.Skin.Box;
        Gui.Box(Place(text, style, options), text, style);
    }

    /// <summary>A push button filling the row; true once per click, see <see cref="Gui.Button(Rect, string?)"/>.</summary>
    public static bool Button(string? text, params ReadOnlySpan<GuiLayoutOption> options) => Button(text, System.Skin.Button, options);

    /// <summary>A push button drawn with <paramref name="style"/>.</summary>
    public static bool Button(string? text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options)
        => Gui.Button(Place(text, style, options), text, style);

    /// <summary>A check box with a label; returns the value, inverted by a click.</summary>
    public static bool Toggle(bool value, string? text, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var style = System.Skin.Toggle;
        return Gui.Toggle(Place(text, style, options), value, text, style);
    }

    /// <summary>A one-line text field; see <see cref="Gui.TextField(Rect, string?)"/>.</summary>
    public static string TextField(string? text, params ReadOnlySpan<GuiLayoutOption> options) => TextField(text, -1, options);

    /// <summary>A one-line text field of at most <paramref name="maxLength"/> characters (-1: no limit).</summary>
    public static string TextField(string? text, int maxLength, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var style = System.Skin.TextField;
        // Sized for its text but never narrower than a few characters, so an empty field can be clicked.
        var s = System;
        var size = style.CalcSize(text);
        size = new Vec2(MathF.Max(size.X, 60f * style.Scale), size.Y);
        return Gui.TextField(s.LayoutRect(size, style, options), text, maxLength, style);
    }

    /// <summary>A horizontal slider filling the row; see <see cref="Gui.HorizontalSlider(Rect, float, float, float)"/>.</summary>
    public static float HorizontalSlider(float value, float leftValue, float rightValue, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var s = System;
        var style = s.Skin.HorizontalSlider;
        var thumb = s.Skin.HorizontalSliderThumb;
        var size = new Vec2(thumb.ScaledFixedWidth * 2f, MathF.Max(style.ScaledFixedHeight, 1f));
        return Gui.HorizontalSlider(s.LayoutRect(size, style, options), value, leftValue, rightValue, style, thumb);
    }

    /// <summary>A vertical slider; see <see cref="Gui.VerticalSlider"/>.</summary>
    public static float VerticalSlider(float value, float topValue, float bottomValue, params ReadOnlySpan<GuiLayoutOption> options)
    {
        var s = System;
        var style = s.Skin.VerticalSlider;
        var size = new Vec2(MathF.Max(style.ScaledFixedWidth, 1f), s.Skin.VerticalSliderThumb.ScaledFixedHeight * 4f);
        return Gui.VerticalSlider(s.LayoutRect(size, style, options), value, topValue, bottomValue);
    }

    /// <summary>A grid of buttons, <paramref name="xCount"/> per row; see <see cref="Gui.SelectionGrid(Rect, int, string[], int)"/>.</summary>
    public static int SelectionGrid(int selected, string[] texts, int xCount, params ReadOnlySpan<GuiLayoutOption> options)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var s = System;
        var style = s.Skin.Button;
        int cols = Math.Max(1, xCount);
        int rows = Math.Max(1, (texts.Length + cols - 1) / cols);
        float cellW = 0f, cellH = 0f;
        if (s.IsLayout)
            foreach (var t in texts)
            {
                var c = style.CalcSize(t);
                cellW = MathF.Max(cellW, c.X);
                cellH = MathF.Max(cellH, c.Y);
            }
        float gap = Gui.GridGap(style);
        var size = new Vec2(cellW * cols + gap * (cols - 1), cellH * rows + gap * (rows - 1));
        return Gui.SelectionGrid(s.LayoutRect(size, style, options), selected, texts, xCount, style);
    }

    /// <summary>Empty room of <paramref name="pixels"/> along the current direction; it takes no margins of its own.</summary>
    public static void Space(float pixels)
    {
        var s = System;
        bool horizontal = s.InHorizontal;
        s.LayoutRect(horizontal ? new Vec2(pixels, 0f) : new Vec2(0f, pixels), null, default, stretchWidth: false);
    }

    /// <summary>Room that takes whatever the current row or column has left over.</summary>
    public static void FlexibleSpace()
    {
        var s = System;
        if (s.InHorizontal) s.LayoutRect(Vec2.Zero, null, [ExpandWidth(true)]);
        else s.LayoutRect(Vec2.Zero, null, [ExpandHeight(true), ExpandWidth(false)]);
    }

    /// <summary>Starts a row: controls until <see cref="EndHorizontal"/> go left to right.</summary>
    public static void BeginHorizontal(params ReadOnlySpan<GuiLayoutOption> options) => System.BeginGroup(vertical: false, options);
    /// <summary>Ends the row begun by <see cref="BeginHorizontal"/>.</summary>
    public static void EndHorizontal() => System.EndGroup(nameof(EndHorizontal));
    /// <summary>Starts a column inside a row.</summary>
    public static void BeginVertical(params ReadOnlySpan<GuiLayoutOption> options) => System.BeginGroup(vertical: true, options);
    /// <summary>Ends the column begun by <see cref="BeginVertical"/>.</summary>
    public static void EndVertical() => System.EndGroup(nameof(EndVertical));

    /// <summary>Starts automatic layout inside a fixed screen rectangle (GUI pixels); later rectangles are relative to its corner.</summary>
    public static void BeginArea(Rect screenRect)
    {
        var s = System;
        s.PushScope(screenRect, s.CurrentWindowId, null);
        s.BeginRoot(new Rect(0f, 0f, screenRect.Width, screenRect.Height), default, GuiSystem.GuiRootKind.Area);
    }

    /// <summary>Ends the area begun by <see cref="BeginArea"/>.</summary>
    public static void EndArea()
    {
        var s = System;
        s.EndRoot(GuiSystem.GuiRootKind.Area);
        s.PopScope("GuiLayout.EndArea");
    }

    private static Rect Place(string? text, GuiStyle style, ReadOnlySpan<GuiLayoutOption> options)
    {
        var s = System;
        // Measuring text is only needed when layout asks; later runs read the stored rectangle.
        var size = s.IsLayout ? style.CalcSize(text) : default;
        return s.LayoutRect(size, style, options);
    }
}
