namespace Gloam.Desktop.EditMode;

/// <summary>The text clipboard the editor copies to and pastes from: the system's in the window, one in memory otherwise.</summary>
internal interface IClipboard
{
    /// <summary>The text on the clipboard; null or empty when it holds none.</summary>
    string? GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard.</summary>
    void SetText(string text);
}
