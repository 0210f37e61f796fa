using Gloam.Engine.Mathematics;

namespace Gloam.Engine.UI;

/// <summary>Where text sits inside a control's rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top edge, left side.</summary>
    UpperLeft,
    /// <summary>Top edge, centred across.</summary>
    UpperCenter,
    /// <summary>Top edge, right side.</summary>
    UpperRight,
    /// <summary>Centred down, left side.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Centred down, right side.</summary>
    MiddleRight,
    /// <summary>Bottom edge, left side.</summary>
    LowerLeft,
    /// <summary>Bottom edge, centred across.</summary>
    LowerCenter,
    /// <summary>Bottom edge, right side.</summary>
    LowerRight,
}

/// <summary>Insets of a rectangle in unscaled GUI pixels.</summary>
public readonly record struct GuiOffset(float Left, float Right, float Top, float Bottom)
{
    /// <summary>The same inset on every side.</summary>
    public GuiOffset(float all) : this(all, all, all, all) { }
    /// <summary>Left plus right.</summary>
    public float Horizontal => Left + Right;
    /// <summary>Top plus bottom.</summary>
    public float Vertical => Top + Bottom;
    /// <summary>Every inset multiplied by <paramref name="s"/>.</summary>
    public GuiOffset Scaled(float s) => new(Left * s, Right * s, Top * s, Bottom * s);
    /// <summary>The rectangle shrunk by these insets.</summary>
    public Rect Shrink(Rect r) => new(r.X + Left, r.Y + Top, MathF.Max(0f, r.Width - Horizontal), MathF.Max(0f, r.Height - Vertical));
}

/// <summary>Colours of a control in one state (normal, hovered, pressed, focused; "on" for a selected toggle).</summary>
public sealed class GuiStyleState
{
    /// <summary>Fill colour; fully transparent draws no background.</summary>
    public Rgba Background { get; set; } = Rgba.Clear;
    /// <summary>Text colour.</summary>
    public Rgba Text { get; set; } = Rgba.White;
    /// <summary>Outline colour; fully transparent draws no outline.</summary>
    public Rgba Border { get; set; } = Rgba.Clear;

    /// <summary>A copy that can be changed on its own.</summary>
    public GuiStyleState Copy() => new() { Background = Background, Text = Text, Border = Border };
}

/// <summary>
/// How one kind of control looks and sizes itself. Sizes are unscaled GUI pixels; the owning skin's
/// <see cref="GuiSkin.Scale"/> multiplies them.
/// </summary>
public sealed class GuiStyle
{
    /// <summary>A style with default sizes, not yet part of a skin (scale 1).</summary>
    public GuiStyle(string name) => Name = name;

    internal GuiSkin? Skin;

    /// <summary>Name the style is looked up by.</summary>
    public string Name { get; }
    /// <summary>Look when idle.</summary>
    public GuiStyleState Normal { get; set; } = new();
    /// <summary>Look while the pointer is over it.</summary>
    public GuiStyleState Hover { get; set; } = new();
    /// <summary>Look while pressed or dragged.</summary>
    public GuiStyleState Active { get; set; } = new();
    /// <summary>Look while it takes typed keys.</summary>
    public GuiStyleState Focused { get; set; } = new();
    /// <summary>Look when selected or on (toggles, grid entries, the front window).</summary>
    public GuiStyleState OnNormal { get; set; } = new();
    /// <summary>Look when selected and hovered.</summary>
    public GuiStyleState OnHover { get; set; } = new();
    /// <summary>Text height in unscaled pixels.</summary>
    public float FontSize { get; set; } = 14f;
    /// <summary>Space between the rectangle's edge and its text.</summary>
    public GuiOffset Padding { get; set; }
    /// <summary>Space this control keeps from its neighbours in automatic layout.</summary>
    public GuiOffset Margin { get; set; }
    /// <summary>Where the text sits inside the padding.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;
    /// <summary>Height in automatic layout when above 0, unscaled pixels.</summary>
    public float FixedHeight { get; set; }
    /// <summary>Width in automatic layout when above 0, unscaled pixels.</summary>
    public float FixedWidth { get; set; }
    /// <summary>Whether automatic layout widens the control to fill its group.</summary>
    public bool StretchWidth { get; set; } = true;
    /// <summary>Whether automatic layout makes the control taller to fill its group.</summary>
    public bool StretchHeight { get; set; }
    /// <summary>Outline thickness in unscaled pixels.</summary>
    public float BorderWidth { get; set; }
    /// <summary>Colour of a drop shadow under the text; fully transparent draws none.</summary>
    public Rgba TextShadow { get; set; } = Rgba.Clear;

    internal float Scale => Skin?.Scale ?? 1f;
    internal float ScaledFontSize => FontSize * Scale;
    internal GuiOffset ScaledPadding => Padding.Scaled(Scale);
    internal GuiOffset ScaledMargin => Margin.Scaled(Scale);
    internal float ScaledFixedHeight => FixedHeight * Scale;
    internal float ScaledFixedWidth => FixedWidth * Scale;
    internal float ScaledBorder => BorderWidth * Scale;

    /// <summary>Size the text needs inside this style's padding, in scaled GUI pixels.</summary>
    public Vec2 CalcSize(string? text)
    {
        var pad = ScaledPadding;
        var size = GuiFont.Measure(text, ScaledFontSize);
        float w = ScaledFixedWidth > 0f ? ScaledFixedWidth : size.X + pad.Horizontal;
        float h = ScaledFixedHeight > 0f ? ScaledFixedHeight : size.Y + pad.Vertical;
        return new Vec2(w, h);
    }

    internal GuiStyleState StateFor(bool hover, bool active, bool on, bool focused)
    {
        if (focused) return Focused;
        if (on) return hover ? OnHover : OnNormal;
        if (active) return Active;
        return hover ? Hover : Normal;
    }

    /// <summary>The style's name.</summary>
    public override string ToString() => Name;
}

/// <summary>The styles of every control kind. <see cref="Gui.Skin"/> selects the one in use.</summary>
public sealed class GuiSkin
{
    private float _scale = 1f;

    /// <summary>The default skin: light text on dark panels, DejaVu Sans at 14 px, blue for selection and focus.</summary>
    public GuiSkin()
    {
        var text = new Rgba(0.93f, 0.94f, 0.96f);
        var accent = new Rgba(0.26f, 0.50f, 0.80f);
        var accentHover = new Rgba(0.33f, 0.58f, 0.88f);
        var buttonBg = new Rgba(0.24f, 0.26f, 0.30f);
        var buttonHover = new Rgba(0.32f, 0.35f, 0.40f);
        var buttonActive = new Rgba(0.17f, 0.19f, 0.22f);
        var edge = new Rgba(0.42f, 0.45f, 0.50f);

        Label = Add(new GuiStyle("label") { Padding = new(2f, 2f, 3f, 3f), Margin = new(4f), TextShadow = new(0f, 0f, 0f, 0.75f) });
        Label.Normal.Text = text;

        Box = Add(new GuiStyle("box") { Padding = new(6f), Margin = new(4f), Alignment = TextAnchor.UpperCenter, BorderWidth = 1f });
        Box.Normal = new() { Background = new(0.08f, 0.09f, 0.11f, 0.78f), Text = text, Border = new(0.35f, 0.38f, 0.43f, 0.9f) };

        Button = Add(new GuiStyle("button") { Padding = new(8f, 8f, 5f, 5f), Margin = new(4f), Alignment = TextAnchor.MiddleCenter, BorderWidth = 1f });
        Button.Normal = new() { Background = buttonBg, Text = text, Border = edge };
        Button.Hover = new() { Background = buttonHover, Text = Rgba.White, Border = edge };
        Button.Active = new() { Background = buttonActive, Text = text, Border = accent };
        Button.OnNormal = new() { Background = accent, Text = Rgba.White, Border = accentHover };
        Button.OnHover = new() { Background = accentHover, Text = Rgba.White, Border = accentHover };

        Toggle = Add(new GuiStyle("toggle") { Padding = new(24f, 4f, 3f, 3f), Margin = new(4f), BorderWidth = 1f, TextShadow = new(0f, 0f, 0f, 0.75f) });
        Toggle.Normal = new() { Background = buttonActive, Text = text, Border = edge };
        Toggle.Hover = new() { Background = buttonHover, Text = Rgba.White, Border = edge };
        Toggle.Active = new() { Background = buttonActive, Text = text, Border = accent };
        Toggle.OnNormal = new() { Background = accent, Text = text, Border = accentHover };
        Toggle.OnHover = new() { Background = accentHover, Text = Rgba.White, Border = accentHover };

        TextField = Add(new GuiStyle("textfield") { Padding = new(5f, 5f, 4f, 4f), Margin = new(4f), BorderWidth = 1f });
        TextField.Normal = new() { Background = new(0.05f, 0.06f, 0.07f, 0.95f), Text = text, Border = edge };
        TextField.Hover = new() { Background = new(0.08f, 0.09f, 0.10f, 0.95f), Text = text, Border = new(0.55f, 0.58f, 0.63f) };
        TextField.Focused = new() { Background = new(0.05f, 0.06f, 0.07f, 0.95f), Text = Rgba.White, Border = accentHover };

        Window = Add(new GuiStyle("window") { Padding = new(8f, 8f, 30f, 8f), Alignment = TextAnchor.MiddleCenter, BorderWidth = 1f, FontSize = 14f });
        Window.Normal = new() { Background = new(0.11f, 0.12f, 0.14f, 1f), Text = new(0.80f, 0.82f, 0.86f), Border = new(0.30f, 0.33f, 0.38f) };
        Window.OnNormal = new() { Background = new(0.12f, 0.13f, 0.15f, 1f), Text = Rgba.White, Border = accent };

        HorizontalSlider = Add(new GuiStyle("horizontalslider") { Margin = new(4f, 4f, 8f, 8f), FixedHeight = 6f, BorderWidth = 0f });
        HorizontalSlider.Normal = new() { Background = new(0.20f, 0.22f, 0.25f) };
        HorizontalSliderThumb = Add(new GuiStyle("horizontalsliderthumb") { FixedWidth = 12f, FixedHeight = 16f, BorderWidth = 1f, StretchWidth = false });
        HorizontalSliderThumb.Normal = new() { Background = new(0.62f, 0.65f, 0.70f), Border = new(0.80f, 0.82f, 0.86f) };
        HorizontalSliderThumb.Hover = new() { Background = new(0.75f, 0.78f, 0.83f), Border = Rgba.White };
        HorizontalSliderThumb.Active = new() { Background = accentHover, Border = Rgba.White };

        VerticalSlider = Add(new GuiStyle("verticalslider") { Margin = new(8f, 8f, 4f, 4f), FixedWidth = 6f, StretchWidth = false, StretchHeight = true });
        VerticalSlider.Normal = HorizontalSlider.Normal.Copy();
        VerticalSliderThumb = Add(new GuiStyle("verticalsliderthumb") { FixedWidth = 16f, FixedHeight = 12f, BorderWidth = 1f, StretchWidth = false });
        VerticalSliderThumb.Normal = HorizontalSliderThumb.Normal.Copy();
        VerticalSliderThumb.Hover = HorizontalSliderThumb.Hover.Copy();
        VerticalSliderThumb.Active = HorizontalSliderThumb.Active.Copy();
    }

    private readonly List<GuiStyle> _styles = [];

    private GuiStyle Add(GuiStyle style)
    {
        style.Skin = this;
        _styles.Add(style);
        return style;
    }

    /// <summary>Multiplies every size of every style (1 = 100 %, 2 = 200 %).</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "GUI skin scale must be a finite number above 0");
            _scale = value;
        }
    }

    /// <summary>Plain text.</summary>
    public GuiStyle Label { get; }
    /// <summary>Framed panels.</summary>
    public GuiStyle Box { get; }
    /// <summary>Push buttons and selection-grid entries.</summary>
    public GuiStyle Button { get; }
    /// <summary>Check boxes.</summary>
    public GuiStyle Toggle { get; }
    /// <summary>Text fields.</summary>
    public GuiStyle TextField { get; }
    /// <summary>Windows: frame, title bar (within the top padding) and layout padding.</summary>
    public GuiStyle Window { get; }
    /// <summary>Track of horizontal sliders.</summary>
    public GuiStyle HorizontalSlider { get; }
    /// <summary>Thumb of horizontal sliders.</summary>
    public GuiStyle HorizontalSliderThumb { get; }
    /// <summary>Track of vertical sliders.</summary>
    public GuiStyle VerticalSlider { get; }
    /// <summary>Thumb of vertical sliders.</summary>
    public GuiStyle VerticalSliderThumb { get; }

    /// <summary>Every style of the skin, for lookup by name.</summary>
    public IReadOnlyList<GuiStyle> Styles => _styles;

    /// <summary>The style named <paramref name="name"/> (case-insensitive).</summary>
    public GuiStyle GetStyle(string name)
    {
        foreach (var s in _styles) if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        throw new ArgumentException($"GUI skin has no style '{name}'; styles are label, box, button, toggle, textfield, window, horizontalslider, verticalslider", nameof(name));
    }
}
