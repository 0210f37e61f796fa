using Gloam.Desktop.Rendering;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Raylib_cs;

namespace Gloam.Desktop.Text;

/// <summary>
/// The log console: keeps the latest log lines and, while shown, draws them over the top of the frame with their
/// time, level and colour, bold and italic tags applied. The backquote key shows and hides it; while shown, Page Up,
/// Page Down and the mouse wheel scroll back through older lines, Tab cycles the lowest level shown and C collapses
/// repeats of a line into one line with a count.
/// </summary>
internal sealed class LogConsole : ILogSink, IOverlay
{
    public const int Capacity = 200;
    private const float BaseTextSize = 16f, Margin = 8f;
    private const int PageLines = 5;
    private static readonly Rgba NormalColor = new(0.85f, 0.86f, 0.88f, 1f);
    private static readonly Rgba WarningColor = new(1f, 0.8f, 0.35f, 1f);
    private static readonly Rgba ErrorColor = new(1f, 0.45f, 0.4f, 1f);
    private static readonly Rgba DimColor = new(0.55f, 0.58f, 0.64f, 1f);

    /// <summary>One line as the console shows it: the entry, when it (or its latest repeat) came, and how many came.</summary>
    internal sealed class Line
    {
        public LogEntry Entry;
        public DateTime Time;
        public int Count;
        // The labels are written into buffers of their own: a scene that logs every frame makes no strings for them.
        private readonly char[] _time = new char[8];
        private readonly char[] _count = new char[12];
        private int _countLength;

        /// <summary>"12:03:04", written once per write, so drawing formats nothing.</summary>
        public ReadOnlySpan<char> TimeLabel => _time;
        /// <summary>"×240" for a collapsed repeat, empty for a single line.</summary>
        public ReadOnlySpan<char> CountLabel => _count.AsSpan(0, _countLength);
        private List<TextRun>? _runs;

        public void Set(in LogEntry entry, DateTime time)
        {
            Entry = entry;
            Count = 1;
            Stamp(time);
            _countLength = 0;
            _runs = null;
        }

        public void Repeat(DateTime time)
        {
            Count++;
            Stamp(time);
            _count[0] = '\u00D7';
            Count.TryFormat(_count.AsSpan(1), out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
            _countLength = 1 + digits;
        }

        private void Stamp(DateTime time)
        {
            Time = time;
            time.TryFormat(_time, out _, "HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>The runs of the text, parsed once and kept.</summary>
        public List<TextRun> Runs
        {
            get
            {
                if (_runs is not null) return _runs;
                _runs = [];
                var color = Entry.Level switch { LogLevel.Error => ErrorColor, LogLevel.Warning => WarningColor, _ => NormalColor };
                LogMarkup.Parse(Entry.Text.Replace('\n', ' '), color, _runs);
                return _runs;
            }
        }
    }

    private readonly Line[] _raw = new Line[Capacity];
    private readonly List<Line> _collapsed = new(Capacity);
    private readonly Stack<Line> _spare = new(Capacity);
    private int _next, _count;

    public LogConsole()
    {
        for (int i = 0; i < Capacity; i++) { _raw[i] = new Line(); _spare.Push(new Line()); }
    }

    /// <summary>Where the time of a line comes from; the wall clock, replaced in tests.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.Now;
    public bool Visible { get; set; }
    /// <summary>Whether repeats of a line show as one line with a count, at the place of the latest repeat.</summary>
    public bool Collapse { get; set; } = true;
    /// <summary>The lowest level shown.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Normal;
    /// <summary>Size of the text against its 16-pixel base (the window's UI scale).</summary>
    public float Scale { get; set; } = 1f;
    /// <summary>How many of the newest shown lines are scrolled out of view below the panel.</summary>
    public int Scroll { get; private set; }
    /// <summary>Lines kept, oldest first, repeats counted one by one.</summary>
    public int Count => _count;

    public void Write(in LogEntry entry)
    {
        var now = Clock();
        _raw[_next].Set(entry, now);
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
        Fold(entry, now);
    }

    private void Fold(in LogEntry entry, DateTime now)
    {
        for (int i = _collapsed.Count - 1; i >= 0; i--)
        {
            var line = _collapsed[i];
            if (line.Entry.Level != entry.Level || !string.Equals(line.Entry.Text, entry.Text, StringComparison.Ordinal)) continue;
            line.Repeat(now);
            _collapsed.RemoveAt(i);
            _collapsed.Add(line);
            return;
        }
        if (_collapsed.Count == Capacity) { _spare.Push(_collapsed[0]); _collapsed.RemoveAt(0); }
        var fresh = _spare.Pop();
        fresh.Set(entry, now);
        _collapsed.Add(fresh);
    }

    /// <summary>The <paramref name="age"/>-th newest line written (0 is the newest), repeats counted one by one.</summary>
    public LogEntry RawLine(int age) => _raw[(_next - 1 - age + Capacity * 2) % Capacity].Entry;

    /// <summary>
    /// The <paramref name="age"/>-th newest line as the console shows it now, with collapsing and the level filter
    /// applied; null past the oldest.
    /// </summary>
    public Line? Shown(int age)
    {
        int seen = 0;
        if (Collapse)
        {
            for (int i = _collapsed.Count - 1; i >= 0; i--)
                if (_collapsed[i].Entry.Level >= MinimumLevel && seen++ == age) return _collapsed[i];
            return null;
        }
        for (int k = 0; k < _count; k++)
        {
            var line = _raw[(_next - 1 - k + Capacity * 2) % Capacity];
            if (line.Entry.Level >= MinimumLevel && seen++ == age) return line;
        }
        return null;
    }

    /// <summary>How many lines the console shows now, collapsing and filter applied.</summary>
    public int ShownCount
    {
        get
        {
            int n = 0;
            if (Collapse) { foreach (var l in _collapsed) if (l.Entry.Level >= MinimumLevel) n++; }
            else for (int k = 0; k < _count; k++) if (_raw[k].Entry.Level >= MinimumLevel) n++;
            return n;
        }
    }

    /// <summary>Toggles on the backquote key going down; while shown, scrolls, filters (Tab) and collapses (C).</summary>
    public void Update(InputState input)
    {
        if (input.GetKeyDown(Key.BackQuote)) { Visible = !Visible; Scroll = 0; }
        if (!Visible) return;
        if (input.GetKeyDown(Key.Tab))
        {
            MinimumLevel = MinimumLevel switch { LogLevel.Normal => LogLevel.Warning, LogLevel.Warning => LogLevel.Error, _ => LogLevel.Normal };
            Scroll = 0;
        }
        if (input.GetKeyDown(Key.C)) { Collapse = !Collapse; Scroll = 0; }
        int scroll = Scroll;
        if (input.GetKeyDown(Key.PageUp)) scroll += PageLines;
        if (input.GetKeyDown(Key.PageDown)) scroll -= PageLines;
        scroll += (int)MathF.Round(input.ScrollDelta * 3f);
        Scroll = Math.Clamp(scroll, 0, Math.Max(0, ShownCount - 1));
    }

    private static string LevelLabel(LogLevel level) => level switch { LogLevel.Error => "error", LogLevel.Warning => "warn", _ => "info" };

    private string FilterLabel => MinimumLevel switch
    {
        LogLevel.Error => "errors only",
        LogLevel.Warning => "warnings and errors",
        _ => "all levels",
    };

    public void Draw(Runtime runtime)
    {
        if (!Visible) return;
        int width = runtime.Screen.WindowWidth, height = runtime.Screen.WindowHeight;
        float size = MathF.Round(BaseTextSize * Scale), lineHeight = MathF.Round(size * 1.35f), margin = Margin * Scale;
        int panel = (int)(height * 0.45f);
        Raylib.DrawRectangle(0, 0, width, panel, new Color(6, 8, 12, 215));
        Raylib.DrawRectangle(0, panel, width, 2, new Color(255, 255, 255, 60));
        // Header: what is shown and the keys that change it.
        Raylib.DrawRectangle(0, 0, width, (int)(lineHeight + margin), new Color(255, 255, 255, 14));
        float hx = TextPainter.Draw("Log", margin, margin * 0.5f, size, NormalColor, bold: true) + margin * 2f;
        hx = TextPainter.Draw(FilterLabel, hx, margin * 0.5f, size, NormalColor) + margin;
        hx = TextPainter.Draw(Collapse ? "· repeats collapsed" : "· every line", hx, margin * 0.5f, size, NormalColor) + margin * 2f;
        TextPainter.Draw("Tab level   C collapse   PgUp/PgDn scroll", hx, margin * 0.5f, size, DimColor);

        float top = lineHeight + margin * 1.5f;
        float timeWidth = TextPainter.Measure("00:00:00", size, FontFace.Mono), levelWidth = TextPainter.Measure("error", size, FontFace.Mono);
        float y = panel - margin - lineHeight;
        for (int age = Scroll; y > top - 1f; age++, y -= lineHeight)
        {
            var line = Shown(age);
            if (line is null) break;
            var level = line.Entry.Level;
            var levelColor = level switch { LogLevel.Error => ErrorColor, LogLevel.Warning => WarningColor, _ => DimColor };
            float x = margin;
            TextPainter.Draw(line.TimeLabel, x, y, size, DimColor, FontFace.Mono);
            x += timeWidth + margin;
            TextPainter.Draw(LevelLabel(level), x, y, size, levelColor, FontFace.Mono);
            x += levelWidth + margin * 1.5f;
            var runs = line.Runs;
            for (int i = 0; i < runs.Count && x < width; i++) x = TextPainter.Draw(runs[i], x, y, size);
            if (line.CountLabel.Length > 0)
            {
                float cw = TextPainter.Measure(line.CountLabel, size, FontFace.Mono) + margin;
                var badge = new Rectangle(x + margin, y + 1f, cw, lineHeight - 3f);
                Raylib.DrawRectangleRounded(badge, 0.5f, 6, new Color(255, 255, 255, 36));
                TextPainter.Draw(line.CountLabel, badge.X + margin * 0.5f, y, size, NormalColor, FontFace.Mono);
            }
        }
        if (ShownCount == 0) TextPainter.Draw("no lines at this level", margin, top, size, DimColor);
        Rlgl.DrawRenderBatchActive();
    }
}
