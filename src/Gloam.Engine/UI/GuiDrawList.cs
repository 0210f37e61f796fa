using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.UI;

/// <summary>What a draw command paints.</summary>
public enum GuiDrawKind
{
    /// <summary>A filled rectangle.</summary>
    Fill,
    /// <summary>A rectangle outline of <see cref="GuiDrawCommand.Thickness"/> pixels, drawn inside the rectangle.</summary>
    Outline,
    /// <summary>Text whose first line's top-left corner is the rectangle's position.</summary>
    Text,
    /// <summary>A texture stretched over the rectangle, sampling <see cref="GuiDrawCommand.Uv"/>.</summary>
    Texture,
}

/// <summary>
/// One thing to paint, in screen pixels (origin top left, y down) with the GUI matrix already applied. Everything
/// is clipped to <see cref="Clip"/>.
/// </summary>
public readonly record struct GuiDrawCommand(
    GuiDrawKind Kind,
    Rect Rect,
    Rgba Color,
    Rect Clip,
    string? Text = null,
    float FontSize = 0f,
    Texture2D? Texture = null,
    Rect Uv = default,
    float Thickness = 0f)
{
    /// <summary>Horizontal scale of the GUI matrix for text: glyph advances are multiplied by it.</summary>
    public float TextScaleX { get; init; } = 1f;
}

/// <summary>The commands of one frame's repaint, back to front: plain GUI first, then windows by depth.</summary>
public sealed class GuiDrawList
{
    private readonly List<GuiDrawCommand> _commands = [];

    /// <summary>Every command, back to front.</summary>
    public IReadOnlyList<GuiDrawCommand> Commands => _commands;
    /// <summary>Number of commands.</summary>
    public int Count => _commands.Count;
    /// <summary>The command at <paramref name="index"/>, counted from the back.</summary>
    public GuiDrawCommand this[int index] => _commands[index];

    internal void Clear() => _commands.Clear();
    internal void Add(in GuiDrawCommand command) => _commands.Add(command);
    internal void AddRange(List<GuiDrawCommand> commands) => _commands.AddRange(commands);
}
