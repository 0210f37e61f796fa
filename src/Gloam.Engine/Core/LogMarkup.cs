using System.Globalization;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Core;

/// <summary>A stretch of log text shown one way: its colour and whether it is bold or italic.</summary>
public readonly record struct TextRun(string Text, Rgba Color, bool Bold, bool Italic);

/// <summary>
/// Splits log text at its markup tags: <c>&lt;color=red&gt;…&lt;/color&gt;</c> (a colour name, <c>#rrggbb</c> or
/// <c>#rrggbbaa</c>, optionally quoted), <c>&lt;b&gt;…&lt;/b&gt;</c> and <c>&lt;i&gt;…&lt;/i&gt;</c>, nested in any order.
/// Anything that is not a well-formed tag, including an unknown colour, stays in the text as written.
/// </summary>
public static class LogMarkup
{
    private static readonly Dictionary<string, Rgba> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1f, 0f, 0f), ["green"] = new(0f, 0.5f, 0f), ["blue"] = new(0f, 0f, 1f),
        ["yellow"] = new(1f, 1f, 0f), ["white"] = new(1f, 1f, 1f), ["black"] = new(0f, 0f, 0f),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["cyan"] = new(0f, 1f, 1f),
        ["aqua"] = new(0f, 1f, 1f), ["magenta"] = new(1f, 0f, 1f), ["fuchsia"] = new(1f, 0f, 1f),
        ["orange"] = new(1f, 0.647f, 0f), ["purple"] = new(0.5f, 0f, 0.5f), ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["lime"] = new(0f, 1f, 0f), ["navy"] = new(0f, 0f, 0.5f), ["teal"] = new(0f, 0.5f, 0.5f),
        ["olive"] = new(0.5f, 0.5f, 0f), ["maroon"] = new(0.5f, 0f, 0f), ["silver"] = new(0.75f, 0.75f, 0.75f),
        ["darkblue"] = new(0f, 0f, 0.627f), ["lightblue"] = new(0.678f, 0.847f, 0.902f),
    };

    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="runs"/>; untagged text has <paramref name="baseColor"/>.</summary>
    public static void Parse(string text, Rgba baseColor, List<TextRun> runs)
    {
        var colors = new List<Rgba>();
        int bold = 0, italic = 0;
        var pending = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out var tag, out var color))
            {
                bool applies = tag switch
                {
                    Tag.CloseColor => colors.Count > 0,
                    Tag.CloseBold => bold > 0,
                    Tag.CloseItalic => italic > 0,
                    _ => true,
                };
                if (applies)
                {
                    Flush();
                    switch (tag)
                    {
                        case Tag.Color: colors.Add(color); break;
                        case Tag.CloseColor: colors.RemoveAt(colors.Count - 1); break;
                        case Tag.Bold: bold++; break;
                        case Tag.CloseBold: bold--; break;
                        case Tag.Italic: italic++; break;
                        case Tag.CloseItalic: italic--; break;
                    }
                    i = end;
                    continue;
                }
            }
            pending.Append(text[i]);
            i++;
        }
        Flush();

        void Flush()
        {
            if (pending.Length == 0) return;
            runs.Add(new TextRun(pending.ToString(), colors.Count > 0 ? colors[^1] : baseColor, bold > 0, italic > 0));
            pending.Clear();
        }
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        if (!text.Contains('<')) return text;
        var runs = new List<TextRun>();
        Parse(text, Rgba.White, runs);
        var sb = new System.Text.StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// The text with its tags turned into terminal escape codes (24-bit colour, bold, italic), ending in a reset;
    /// untagged text keeps the terminal's own colour.
    /// </summary>
    public static string ToAnsi(string text)
    {
        if (!text.Contains('<')) return text;
        // A colour no tag sets: runs of it get the terminal's default colour.
        var unset = new Rgba(-1f, -1f, -1f, -1f);
        var runs = new List<TextRun>();
        Parse(text, unset, runs);
        var sb = new System.Text.StringBuilder();
        foreach (var r in runs)
        {
            sb.Append("\u001b[0");
            if (r.Bold) sb.Append(";1");
            if (r.Italic) sb.Append(";3");
            if (r.Color != unset)
            {
                var c = r.Color.ToRgba8();
                sb.Append(CultureInfo.InvariantCulture, $";38;2;{c.R};{c.G};{c.B}");
            }
            sb.Append('m').Append(r.Text);
        }
        return sb.Append("\u001b[0m").ToString();
    }

    private enum Tag { Color, CloseColor, Bold, CloseBold, Italic, CloseItalic }

    private static bool TryTag(string text, int start, out int end, out Tag tag, out Rgba color)
    {
        color = default;
        tag = default;
        end = text.IndexOf('>', start);
        if (end < 0) return false;
        string body = text.Substring(start + 1, end - start - 1);
        end++;
        switch (body)
        {
            case "b": tag = Tag.Bold; return true;
            case "/b": tag = Tag.CloseBold; return true;
            case "i": tag = Tag.Italic; return true;
            case "/i": tag = Tag.CloseItalic; return true;
            case "/color": tag = Tag.CloseColor; return true;
        }
        if (!body.StartsWith("color=", StringComparison.Ordinal)) return false;
        string value = body["color=".Length..].Trim('"', '\'');
        tag = Tag.Color;
        return TryColor(value, out color);
    }

    /// <summary>A colour name or <c>#rrggbb</c> / <c>#rrggbbaa</c>.</summary>
    public static bool TryColor(string value, out Rgba color)
    {
        if (Names.TryGetValue(value, out color)) return true;
        if (value.Length is 7 or 9 && value[0] == '#'
            && uint.TryParse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint hex))
        {
            if (value.Length == 7) hex = (hex << 8) | 0xFF;
            color = new Rgba((hex >> 24) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            return true;
        }
        color = default;
        return false;
    }
}
