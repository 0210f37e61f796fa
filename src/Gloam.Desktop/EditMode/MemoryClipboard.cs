namespace Gloam.Desktop.EditMode;

/// <summary>A clipboard of its own, for an editor without a window (tests, tools): what is set is what is got.</summary>
internal sealed class MemoryClipboard : IClipboard
{
    /// <summary>The text held.</summary>
    public string? Text { get; set; }

    public string? GetText() => Text;

    public void SetText(string text) => Text = text;
}
