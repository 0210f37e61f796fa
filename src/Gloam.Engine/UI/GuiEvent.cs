using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.UI;

/// <summary>What one run of the GUI step is for.</summary>
public enum GuiEventType
{
    /// <summary>Layout controls ask for their sizes; nothing is drawn and no input is taken.</summary>
    Layout,
    /// <summary>Controls record what they draw.</summary>
    Repaint,
    /// <summary>A pointer button went down.</summary>
    MouseDown,
    /// <summary>A pointer button went up.</summary>
    MouseUp,
    /// <summary>The pointer moved with a button held.</summary>
    MouseDrag,
    /// <summary>A key went down or a character was typed.</summary>
    KeyDown,
    /// <summary>A control took the event; later controls ignore it.</summary>
    Used,
}

/// <summary>The event the current run of the GUI step handles; <see cref="Gui.CurrentEvent"/> returns it.</summary>
public sealed class GuiEvent
{
    /// <summary>The kind of run; becomes <see cref="GuiEventType.Used"/> once a control took it.</summary>
    public GuiEventType Type { get; internal set; }
    /// <summary>Pointer position in the current GUI space (pixels, origin top left, y down, before the GUI matrix).</summary>
    public Vec2 MousePosition => Gui.System.PointerInGuiSpace();
    /// <summary>Pointer button of a mouse event: 0 primary, 1 secondary, 2 middle.</summary>
    public int Button { get; internal set; }
    /// <summary>Key of a key event, <see cref="Key.None"/> for a typed character.</summary>
    public Key Key { get; internal set; }
    /// <summary>Character typed, or '\0' for a key without one.</summary>
    public char Character { get; internal set; }

    /// <summary>Whether this is a mouse event (down, up or drag).</summary>
    public bool IsMouse => Type is GuiEventType.MouseDown or GuiEventType.MouseUp or GuiEventType.MouseDrag;

    /// <summary>Marks the event as taken, so controls after this one do not react to it.</summary>
    public void Use()
    {
        if (Type is not GuiEventType.Layout and not GuiEventType.Repaint) Type = GuiEventType.Used;
    }

    internal void Set(GuiEventType type, int button = 0, Key key = Key.None, char character = '\0')
    {
        Type = type;
        Button = button;
        Key = key;
        Character = character;
    }

    /// <summary>The event type with its key, character or button, for logs and test failures.</summary>
    public override string ToString() => Type switch
    {
        GuiEventType.KeyDown => Character != '\0' ? $"KeyDown '{Character}'" : $"KeyDown {Key}",
        _ when IsMouse => $"{Type} button {Button}",
        _ => Type.ToString(),
    };
}

/// <summary>A queued input event: what the GUI step will be run for after layout.</summary>
internal readonly record struct GuiInputEvent(GuiEventType Type, int Button, Key Key, char Character);
