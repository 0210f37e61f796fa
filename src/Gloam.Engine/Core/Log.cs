namespace Gloam.Engine.Core;

/// <summary>Importance of a log line, least first: sinks that filter keep a level and everything above it.</summary>
public enum LogLevel
{
    /// <summary>An ordinary line.</summary>
    Normal,
    /// <summary>Something worth a look that did not fail: a missing device, a fallback taken.</summary>
    Warning,
    /// <summary>A failure: a step that threw, or a line a component writes as an error.</summary>
    Error,
}

/// <summary>One line of the log with the frame it was written in.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, long Frame)
{
    /// <inheritdoc/>
    public override string ToString() => Level switch
    {
        LogLevel.Error => "[error] " + Text,
        LogLevel.Warning => "[warning] " + Text,
        _ => Text,
    };
}

/// <summary>Receives every line the log writes.</summary>
public interface ILogSink
{
    /// <summary>Takes one log line.</summary>
    void Write(in LogEntry entry);
}

/// <summary>The engine's log: normal and error lines fanned out to pluggable sinks.</summary>
/// <remarks>Texts may carry the console's markup tags (&lt;color=...&gt;, &lt;b&gt;, &lt;i&gt;); sinks decide how to show them.</remarks>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Func<long> _frame;

    /// <summary>Makes a log; <paramref name="frame"/> tells the frame number stamped on each line.</summary>
    public Log(Func<long>? frame = null) => _frame = frame ?? (() => 0);

    /// <summary>Adds a receiver of every line from now on.</summary>
    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    /// <summary>Removes a receiver.</summary>
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Writes a line at the normal level.</summary>
    public void Info(string text) => Write(LogLevel.Normal, text);
    /// <summary>Writes a line at the warning level.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);
    /// <summary>Writes a line at the error level.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line at <paramref name="level"/> to every sink.</summary>
    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, _frame());
        for (int i = 0; i < _sinks.Count; i++)
        {
            // A broken sink must not turn every log line into a failure of the step that wrote it.
            try { _sinks[i].Write(entry); }
            catch (Exception ex) { Console.Error.WriteLine($"log sink {_sinks[i].GetType().Name} failed: {ex.Message}"); }
        }
    }
}

/// <summary>Keeps every line in memory: for tests and the log console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    /// <summary>Every line in the order written.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;
    /// <summary>The lines at the error level.</summary>
    public IEnumerable<LogEntry> Errors => _entries.Where(e => e.Level == LogLevel.Error);
    /// <summary>Keeps the line.</summary>
    public void Write(in LogEntry entry) => _entries.Add(entry);
    /// <summary>Forgets every line.</summary>
    public void Clear() => _entries.Clear();
}

/// <summary>
/// Writes lines to standard output (normal and warning) and standard error (errors), leaving out those below
/// <see cref="MinimumLevel"/>. Markup tags are stripped, or turned into terminal colours when the stream is a terminal.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _out, _error;
    private readonly bool _outColours, _errorColours;

    /// <summary>
    /// A sink printing to <paramref name="output"/> and <paramref name="error"/> (standard output and error when
    /// null); <paramref name="colours"/> forces terminal colours on or off, null uses them on a terminal unless
    /// NO_COLOR is set.
    /// </summary>
    public ConsoleLogSink(TextWriter? output = null, TextWriter? error = null, bool? colours = null)
    {
        _out = output;
        _error = error;
        bool allowed = Environment.GetEnvironmentVariable("NO_COLOR") is null;
        _outColours = colours ?? (output is null && allowed && !Console.IsOutputRedirected);
        _errorColours = colours ?? (error is null && allowed && !Console.IsErrorRedirected);
    }

    /// <summary>Lines below this level are not printed; <see cref="Silent"/> prints none.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Normal;
    /// <summary>When set, nothing is printed, errors included.</summary>
    public bool Silent { get; set; }

    /// <summary>Prints the line.</summary>
    public void Write(in LogEntry entry)
    {
        if (Silent || entry.Level < MinimumLevel) return;
        if (entry.Level == LogLevel.Error) (_error ?? Console.Error).WriteLine(Show(entry, _errorColours));
        else (_out ?? Console.Out).WriteLine(Show(entry, _outColours));
    }

    private static string Show(in LogEntry entry, bool colours)
    {
        string text = colours ? LogMarkup.ToAnsi(entry.Text) : LogMarkup.Strip(entry.Text);
        return entry.Level == LogLevel.Warning ? "warning: " + text : text;
    }
}

/// <summary>Appends every line, tags stripped, to a text file with its time and level; flushed line by line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Opens (or creates) <paramref name="path"/> for appending.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public FileLogSink(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _writer = new StreamWriter(path, append: true) { AutoFlush = true };
    }

    /// <summary>Writes the line.</summary>
    public void Write(in LogEntry entry)
    {
        string level = entry.Level switch { LogLevel.Error => "error", LogLevel.Warning => "warn ", _ => "info " };
        _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level} [{entry.Frame}] {LogMarkup.Strip(entry.Text)}");
    }

    /// <summary>Closes the file.</summary>
    public void Dispose() => _writer.Dispose();
}
