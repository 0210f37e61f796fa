using System.Globalization;
using System.Text;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Input;

/// <summary>
/// A run's input, frame by frame, as a small text file that a bug report can carry and a test can replay. After the
/// header line <c>gloam-input 1</c>, each line is one frame: pointer x and y in pixels (origin bottom left), the held
/// mouse buttons as a bit mask (1 primary, 2 secondary, 4 middle), the wheel's notches, the held keys by name separated
/// by commas (or <c>-</c>), and the characters typed, percent-escaped (or <c>-</c>). Lines starting with <c>#</c> are
/// comments. Example: <c>412 300 1 0 LeftShift,A a</c>.
/// </summary>
public static class InputRecording
{
    /// <summary>The first line of every recording: the format's name and version.</summary>
    public const string Header = "gloam-input 1";
    /// <summary>Largest recording read, in bytes: hours of frames.</summary>
    public const long MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>One frame of <paramref name="input"/> as a line (no line break).</summary>
    public static string Format(InputState input)
    {
        var sb = new StringBuilder(48);
        var p = input.MousePosition;
        int buttons = (input.RawMouseButton(0) ? 1 : 0) | (input.RawMouseButton(1) ? 2 : 0) | (input.RawMouseButton(2) ? 4 : 0);
        sb.Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
          .Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
          .Append(buttons.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(input.ScrollDelta.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
        if (input.HeldKeys.Count == 0) sb.Append('-');
        else
        {
            // Sorted, so the same input always writes the same line.
            var keys = new List<Key>(input.HeldKeys);
            keys.Sort();
            for (int i = 0; i < keys.Count; i++) sb.Append(i == 0 ? "" : ",").Append(keys[i]);
        }
        sb.Append(' ').Append(input.InputString.Length == 0 ? "-" : Uri.EscapeDataString(input.InputString));
        return sb.ToString();
    }

    /// <summary>Sets <paramref name="input"/> (after its <see cref="InputState.BeginFrame"/>) to the frame <paramref name="line"/> holds.</summary>
    /// <exception cref="FormatException">The line is not a frame; the message says which part.</exception>
    public static void Apply(string line, InputState input)
    {
        var parts = line.Split(' ');
        if (parts.Length != 6) throw new FormatException($"a frame has 6 parts (x y buttons wheel keys text), not {parts.Length}");
        float x = Number(parts[0], "x"), y = Number(parts[1], "y"), wheel = Number(parts[3], "wheel");
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int buttons) || buttons > 7)
            throw new FormatException($"buttons are a mask from 0 to 7, not '{Short(parts[2])}'");
        input.SetMousePosition(new Vec2(x, y));
        for (int b = 0; b < 3; b++) input.SetMouseButton(b, (buttons & (1 << b)) != 0);
        if (wheel != 0f) input.AddScroll(wheel);
        var held = new HashSet<Key>();
        if (parts[4] != "-")
            foreach (var name in parts[4].Split(','))
                held.Add(Enum.TryParse<Key>(name, ignoreCase: false, out var k) && Enum.IsDefined(k) && k != Key.None ? k : throw new FormatException($"'{Short(name)}' is no key"));
        foreach (var k in new List<Key>(input.HeldKeys)) if (!held.Contains(k)) input.SetKey(k, false);
        foreach (var k in held) input.SetKey(k, true);
        if (parts[5] != "-")
        {
            string text;
            try { text = Uri.UnescapeDataString(parts[5]); }
            catch (UriFormatException) { throw new FormatException("the typed text is not percent-escaped"); }
            foreach (char c in text) input.AddTypedChar(c);
        }
    }

    private static float Number(string text, string what)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v
            : throw new FormatException($"{what} is a number, not '{Short(text)}'");

    private static string Short(string s) => s.Length <= 30 ? s : s[..30] + "…";
}
