namespace Gloam.Engine;

/// <summary>Importance of a log line.</summary>
public enum LogLevel
{
    /// <summary>An ordinary line.</summary>
    Normal,
    /// <summary>A failure: a step that threw, or a line a component writes as an error.</summary>
    Error,
}

/// <summary>One line of the log with the frame it was written in.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, long Frame)
{
    /// <inheritdoc/>
    public override string ToString() => Level == LogLevel.Error ? "[error] " + Text : Text;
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

/// <summary>Writes lines to standard output (normal) and standard error (errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Prints the line.</summary>
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error) Console.Error.WriteLine(entry.Text);
        else Console.Out.WriteLine(entry.Text);
    }
}
