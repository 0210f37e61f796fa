namespace Gloam.Engine;

public enum LogLevel { Normal, Error }

/// <summary>One line of the log with the frame it was written in.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, long Frame)
{
    public override string ToString() => Level == LogLevel.Error ? "[error] " + Text : Text;
}

/// <summary>Receives every line the log writes.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine's log: normal and error lines fanned out to pluggable sinks.</summary>
/// <remarks>Texts may carry the console's markup tags (&lt;color=...&gt;, &lt;b&gt;, &lt;i&gt;); sinks decide how to show them.</remarks>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Func<long> _frame;

    public Log(Func<long>? frame = null) => _frame = frame ?? (() => 0);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Writes a line at the normal level.</summary>
    public void Info(string text) => Write(LogLevel.Normal, text);
    /// <summary>Writes a line at the error level.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, _frame());
        foreach (var sink in _sinks) sink.Write(entry);
    }
}

/// <summary>Keeps every line in memory: for tests and the log console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    public IReadOnlyList<LogEntry> Entries => _entries;
    public IEnumerable<LogEntry> Errors => _entries.Where(e => e.Level == LogLevel.Error);
    public void Write(in LogEntry entry) => _entries.Add(entry);
    public void Clear() => _entries.Clear();
}

/// <summary>Writes lines to standard output (normal) and standard error (errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error) Console.Error.WriteLine(entry.Text);
        else Console.Out.WriteLine(entry.Text);
    }
}
