using Gloam.Engine.Mathematics;

namespace Gloam.Engine.UI;

/// <summary>Kinds of controls the GUI reports after a repaint.</summary>
public enum GuiControlKind { Label, Box, Button, Toggle, TextField, HorizontalSlider, VerticalSlider, SelectionGridCell, Window, Texture, NumberField }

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
    public override string ToString() => $"{Kind} \"{Text}\" at ({Rect.X:0.#}, {Rect.Y:0.#}, {Rect.Width:0.#}, {Rect.Height:0.#})";
}
