using System.Globalization;

namespace Gloam.Game.Shared;

/// <summary>
/// A label of a prefix and a count for per-frame GUI: each count's text is formatted once and kept, so frames whose
/// counts move among values already seen format nothing.
/// </summary>
internal sealed class CountLabel(string prefix)
{
    // Counts of this size cover any scene that runs smoothly; larger ones are formatted each time they change.
    private const int KeptCounts = 4096;
    private string?[] _texts = [];
    private int _count = -1;
    private string _text = "";

    public string Text(int count)
    {
        if ((uint)count < KeptCounts)
        {
            if (count >= _texts.Length) Array.Resize(ref _texts, Math.Min(KeptCounts, Math.Max(count + 1, _texts.Length * 2)));
            return _texts[count] ??= Format(count);
        }
        if (count != _count) { _count = count; _text = Format(count); }
        return _text;
    }

    private string Format(int count) => prefix + count.ToString(CultureInfo.CurrentCulture);
}
