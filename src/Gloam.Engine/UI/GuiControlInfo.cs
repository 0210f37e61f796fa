using Gloam.Engine.Mathematics;

namespace Gloam.Engine.UI;

/// <summary>Kinds of controls the GUI reports after a repaint.</summary>
public enum GuiControlKind
{
    /// <summary>A text or picture that takes no input.</summary>
    Label,
    /// <summary>A framed box, with or without text.</summary>
    Box,
    /// <summary>A push button.</summary>
    Button,
    /// <summary>An on/off toggle; <see cref="GuiControlInfo.On"/> tells its state.</summary>
    Toggle,
    /// <summary>A one-line text field; <see cref="GuiControlInfo.On"/> tells whether it has the keyboard focus.</summary>
    TextField,
    /// <summary>A horizontal slider, with its value and thumb.</summary>
    HorizontalSlider,
    /// <summary>A vertical slider, with its value and thumb.</summary>
    VerticalSlider,
    /// <summary>One cell of a selection grid; <see cref="GuiControlInfo.Index"/> is its place, <see cref="GuiControlInfo.On"/> whether it is selected.</summary>
    SelectionGridCell,
    /// <summary>A window, recorded with its title.</summary>
    Window,
    /// <summary>A drawn texture, recorded with the texture's name.</summary>
    Texture,
    /// <summary>A number field of an editor's inspector, recorded with the setting's name and value.</summary>
    NumberField,
}

/// <summary>
/// A control as the last repaint laid it out: its rectangle in screen pixels (origin top left, y down, after the GUI
/// matrix), its text, its identity and, for sliders, its value and thumb. Tests find controls by text through these.
/// </summary>
public readonly record struct GuiControlInfo(
    GuiControlKind Kind,
    Rect Rect,
    string? Text,
    int Id,
    int WindowId,
    float Value = 0f,
    Rect Thumb = default,
    int Index = -1,
    bool On = false)
{
    /// <summary>The kind, text and rectangle, for test failures.</summary>
    public override string ToString() => $"{Kind} \"{Text}\" at ({Rect.X:0.#}, {Rect.Y:0.#}, {Rect.Width:0.#}, {Rect.Height:0.#})";
}
