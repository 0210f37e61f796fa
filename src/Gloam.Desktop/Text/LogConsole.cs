using Gloam.Desktop.Rendering;
using Gloam.Engine;
using Raylib_cs;

namespace Gloam.Desktop.Text;

/// <summary>
/// The log console: keeps the latest log lines and, while shown, draws them over the top of the frame with their
/// colour, bold and italic tags applied. The backquote key shows and hides it; while shown, Page Up, Page Down
/// and the mouse wheel scroll back through older lines.
/// </summary>
internal sealed class LogConsole : ILogSink, IOverlay
{
    public const int Capacity = 200;
    private const float TextSize = 20f, LineHeight = 24f, Margin = 8f;
    private static readonly Rgba NormalColor = new(0.85f, 0.85f, 0.85f, 1f);
    private static readonly Rgba ErrorColor = new(1f, 0.45f, 0.4f, 1f);

    private readonly LogEntry[] _lines = new LogEntry[Capacity];
    private readonly List<TextRun>?[] _parsed = new List<TextRun>?[Capacity];
    private const int PageLines = 5;
    private int _next, _count;

    public bool Visible { get; set; }
    /// <summary>How many of the newest lines are scrolled out of view below the panel.</summary>
    public int Scroll { get; private set; }
    /// <summary>Lines kept, oldest first.</summary>
    public int Count => _count;

    public void Write(in LogEntry entry)
    {
        _lines[_next] = entry;
        _parsed[_next] = null;
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
    }

    /// <summary>The <paramref name="age"/>-th newest line (0 is the newest).</summary>
    public LogEntry Line(int age) => _lines[(_next - 1 - age + Capacity * 2) % Capacity];

    /// <summary>The runs of the <paramref name="age"/>-th newest line, parsed once and kept.</summary>
    public List<TextRun> Runs(int age)
    {
        int slot = (_next - 1 - age + Capacity * 2) % Capacity;
        if (_parsed[slot] is { } cached) return cached;
        var runs = new List<TextRun>();
        var line = _lines[slot];
        ConsoleMarkup.Parse(line.Text.Replace('\n', ' '), line.Level == LogLevel.Error ? ErrorColor : NormalColor, runs);
        _parsed[slot] = runs;
        return runs;
    }

    /// <summary>Toggles on the backquote key going down; scrolls while shown.</summary>
    public void Update(InputState input)
    {
        if (input.GetKeyDown(Key.BackQuote)) { Visible = !Visible; Scroll = 0; }
        if (!Visible) return;
        int scroll = Scroll;
        if (input.GetKeyDown(Key.PageUp)) scroll += PageLines;
        if (input.GetKeyDown(Key.PageDown)) scroll -= PageLines;
        scroll += (int)MathF.Round(input.ScrollDelta * 3f);
        Scroll = Math.Clamp(scroll, 0, Math.Max(0, _count - 1));
    }

    public void Draw(Runtime runtime)
    {
        if (!Visible) return;
        int width = runtime.Screen.Width, height = runtime.Screen.Height;
        int panel = (int)(height * 0.45f);
        Raylib.DrawRectangle(0, 0, width, panel, new Color(0, 0, 0, 200));
        Raylib.DrawRectangle(0, panel, width, 2, new Color(255, 255, 255, 60));
        float y = panel - Margin - LineHeight;
        for (int age = Scroll; age < _count && y > -LineHeight; age++, y -= LineHeight)
        {
            float x = Margin;
            var runs = Runs(age);
            for (int i = 0; i < runs.Count && x < width; i++) x = TextPainter.Draw(runs[i], x, y, TextSize);
        }
        Rlgl.DrawRenderBatchActive();
    }
}
