using Gloam.Engine.Mathematics;

namespace Gloam.Engine.UI;

/// <summary>
/// Text metrics of the GUI's one font, the same headless and in the window: the desktop painter draws each glyph at
/// the position these metrics give, so layout never depends on the host. Sizes are the line height in pixels.
/// </summary>
public static class GuiFont
{
    // Advance widths in font units, and the units per line (ascender minus descender), taken from the DejaVu Sans
    // face the desktop host ships and draws with: printable ASCII (space to tilde), then Latin-1 (no-break space to ÿ).
    private static readonly ushort[] Ascii =
    [
        651, 821, 942, 1716, 1303, 1946, 1597, 563, 799, 799, 1024, 1716, 651, 739, 651, 690,
        1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 690, 690, 1716, 1716, 1716, 1087,
        2048, 1401, 1405, 1430, 1577, 1294, 1178, 1587, 1540, 604, 604, 1343, 1141, 1767, 1532, 1612,
        1235, 1612, 1423, 1300, 1251, 1499, 1401, 2025, 1403, 1251, 1403, 799, 690, 799, 1716, 1024,
        1024, 1255, 1300, 1126, 1300, 1260, 721, 1300, 1298, 569, 569, 1186, 569, 1995, 1298, 1253,
        1300, 1300, 842, 1067, 803, 1298, 1212, 1675, 1212, 1212, 1075, 1303, 690, 1303, 1716,
    ];

    private static readonly ushort[] Latin1 =
    [
        651, 821, 1303, 1303, 1303, 1303, 690, 1024, 1024, 2048, 965, 1253, 1716, 739, 2048, 1024,
        1024, 1716, 821, 821, 1024, 1303, 1303, 651, 1024, 821, 965, 1253, 1985, 1985, 1985, 1087,
        1401, 1401, 1401, 1401, 1401, 1401, 1995, 1430, 1294, 1294, 1294, 1294, 604, 604, 604, 604,
        1587, 1532, 1612, 1612, 1612, 1612, 1612, 1716, 1612, 1499, 1499, 1499, 1499, 1251, 1239, 1290,
        1255, 1255, 1255, 1255, 1255, 1255, 2011, 1126, 1260, 1260, 1260, 1260, 569, 569, 569, 569,
        1253, 1298, 1253, 1253, 1253, 1253, 1253, 1716, 1253, 1298, 1298, 1298, 1298, 1212, 1300, 1212,
    ];

    /// <summary>Punctuation beyond Latin-1 that number formats and typed text commonly hold, with its advance.</summary>
    private static readonly (char Char, ushort Advance)[] Extra =
    [
        ('\u2212', 1716), ('\u202F', 409), ('\u2026', 2048), ('\u2013', 1024), ('\u2014', 2048), ('\u2018', 651),
        ('\u2019', 651), ('\u201C', 1061), ('\u201D', 1061), ('\u20AC', 1303), ('\u2022', 1208),
    ];

    private const float UnitsPerLine = 2384f;
    /// <summary>Characters without a glyph are measured (and drawn) as a box of this width.</summary>
    private const ushort FallbackAdvance = 1935;
    /// <summary>Ascender of the face as a fraction of the line height: where the baseline sits below the line's top.</summary>
    public const float Ascent = 1901f / UnitsPerLine;
    /// <summary>Tab stops lie every this many space widths.</summary>
    public const int TabSpaces = 4;

    /// <summary>Horizontal advance of <paramref name="c"/> at line height <paramref name="size"/>, in pixels.</summary>
    public static float Advance(char c, float size) => Units(c) * size / UnitsPerLine;

    private static ushort Units(char c)
    {
        if (c >= 32 && c < 127) return Ascii[c - 32];
        if (c >= 160 && c <= 255) return Latin1[c - 160];
        foreach (var (ch, advance) in Extra) if (ch == c) return advance;
        return FallbackAdvance;
    }

    /// <summary>Whether <paramref name="c"/> has a glyph of its own; others are drawn as a box.</summary>
    public static bool HasGlyph(char c)
    {
        if ((c >= 32 && c < 127) || (c >= 160 && c <= 255)) return true;
        foreach (var (ch, _) in Extra) if (ch == c) return true;
        return false;
    }

    /// <summary>Every character with a glyph, for a painter to rasterise.</summary>
    public static int[] GlyphCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c <= 255; c++) cps.Add(c);
        foreach (var (ch, _) in Extra) cps.Add(ch);
        return [.. cps];
    }

    /// <summary>Line height in pixels for a font size.</summary>
    public static float LineHeight(float size) => size;

    /// <summary>Width and height of <paramref name="text"/> in pixels; lines split at '\n', tabs jump to tab stops.</summary>
    public static Vec2 Measure(string? text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vec2(0f, LineHeight(size));
        float width = 0f, bottom = 0f;
        foreach (var g in Glyphs(text, size))
        {
            width = MathF.Max(width, g.X + g.Advance);
            bottom = MathF.Max(bottom, g.Y);
        }
        return new Vec2(width, bottom + LineHeight(size));
    }

    /// <summary>Width of the first <paramref name="count"/> characters of a one-line text: the caret position.</summary>
    public static float PrefixWidth(string text, int count, float size)
    {
        float x = 0f;
        int n = 0;
        foreach (var g in Glyphs(text, size))
        {
            if (n++ >= count) break;
            x = g.X + g.Advance;
        }
        return x;
    }

    /// <summary>The glyphs of <paramref name="text"/> with their top-left offsets from the text's origin.</summary>
    public static GlyphEnumerator Glyphs(string text, float size) => new(text, size);

    /// <summary>One glyph placed: its character, offset from the text origin and advance, in pixels.</summary>
    public readonly record struct PlacedGlyph(char Char, float X, float Y, float Advance);

    /// <summary>Walks a text glyph by glyph without allocating; newlines and tabs yield no glyph.</summary>
    public struct GlyphEnumerator
    {
        private readonly string _text;
        private readonly float _size;
        private int _index;
        private float _x, _y;

        internal GlyphEnumerator(string text, float size)
        {
            _text = text;
            _size = size;
            _index = -1;
            _x = _y = 0f;
            Current = default;
        }

        /// <summary>The glyph reached by the last <see cref="MoveNext"/>.</summary>
        public PlacedGlyph Current { get; private set; }
        /// <summary>Lets <c>foreach</c> walk the glyphs.</summary>
        public readonly GlyphEnumerator GetEnumerator() => this;

        /// <summary>Steps to the next glyph; false after the last one.</summary>
        public bool MoveNext()
        {
            if (_index >= 0) _x += Current.Advance;
            while (++_index < _text.Length)
            {
                char c = _text[_index];
                if (c == '\n') { _x = 0f; _y += LineHeight(_size); continue; }
                if (c == '\r') continue;
                if (c == '\t')
                {
                    float stop = Advance(' ', _size) * TabSpaces;
                    _x = (MathF.Floor(_x / stop + 1e-4f) + 1f) * stop;
                    continue;
                }
                Current = new PlacedGlyph(c, _x, _y, Advance(c, _size));
                return true;
            }
            return false;
        }
    }
}
