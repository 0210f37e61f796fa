using Raylib_cs;

namespace Gloam.Desktop.EditMode;

/// <summary>
/// The system's clipboard through the window. Under X11 the window owns what it copies: another program can paste it
/// while the window is open, and it goes when the window closes (unless a clipboard manager keeps it).
/// </summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
