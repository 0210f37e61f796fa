using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// A shader file with its <c>#include "name"</c> lines replaced by the files they name, and for every line of the
/// result the file and line it came from, so a driver's error about line 40 can be told as "fog.glsl, line 3".
/// </summary>
internal sealed partial class ShaderSource
{
    private readonly List<(string File, int Line)> _origins;

    private ShaderSource(string text, List<(string File, int Line)> origins)
    {
        Text = text;
        _origins = origins;
    }

    /// <summary>The source as the driver gets it.</summary>
    public string Text { get; }

    /// <summary>
    /// Reads <paramref name="file"/> through <paramref name="read"/> (null for a missing file) and expands its
    /// includes; an include inside an included file is expanded too, each file at most once per source.
    /// </summary>
    /// <exception cref="InvalidDataException">A file or an included file is missing, or includes itself.</exception>
    public static ShaderSource Expand(string file, Func<string, string?> read)
    {
        var text = new StringBuilder();
        var origins = new List<(string, int)>();
        Append(file, read, text, origins, [], includedBy: null);
        return new ShaderSource(text.ToString(), origins);
    }

    private static void Append(string file, Func<string, string?> read, StringBuilder text, List<(string, int)> origins, HashSet<string> open, (string File, int Line)? includedBy)
    {
        string source = read(file) ?? throw new InvalidDataException(includedBy is { } at
            ? $"shader '{at.File}', line {at.Line}: included file '{file}' does not exist"
            : $"shader '{file}' does not exist");
        if (!open.Add(file)) throw new InvalidDataException($"shader '{includedBy!.Value.File}', line {includedBy.Value.Line}: '{file}' includes itself");
        string[] lines = source.Replace("\r\n", "\n").Split('\n');
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        for (int i = 0; i < count; i++)
        {
            var include = IncludeLine().Match(lines[i]);
            if (include.Success) Append(include.Groups[1].Value, read, text, origins, open, (file, i + 1));
            else
            {
                text.Append(lines[i]).Append('\n');
                origins.Add((file, i + 1));
            }
        }
        open.Remove(file);
    }

    /// <summary>
    /// The first line a driver's compile log blames, in the file it came from, with the driver's message; null when
    /// the log names no line of this source. Drivers write "0:12(5): error: …" or "0(12) : error …".
    /// </summary>
    public (string File, int Line, string Message)? Locate(string driverLog)
    {
        foreach (var raw in driverLog.Split('\n'))
        {
            var m = DriverLine().Match(raw);
            if (!m.Success) continue;
            int line = int.Parse(m.Groups["a"].Success ? m.Groups["a"].Value : m.Groups["b"].Value, CultureInfo.InvariantCulture);
            if (line < 1 || line > _origins.Count) continue;
            var (file, at) = _origins[line - 1];
            return (file, at, m.Groups["message"].Value.Trim());
        }
        return null;
    }

    [GeneratedRegex("""^\s*#include\s+"([^"]+)"\s*$""")]
    private static partial Regex IncludeLine();

    [GeneratedRegex(@"^\s*\d+(?::(?<a>\d+)\(\d+\)|\((?<b>\d+)\))\s*:\s*(?<message>.*)$")]
    private static partial Regex DriverLine();
}
