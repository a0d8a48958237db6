using System.Collections.Concurrent;

namespace Quillmar.Engine;

/// <summary>Severity of an engine log entry.</summary>
public enum LogLevel
{
    /// <summary>For telling runs apart (short digests of ids); standard error leaves it out.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log, as sinks and tests receive it.</summary>
public sealed record LogEntry(LogLevel Level, string Message, object? Context, DateTime Time);

/// <summary>Receives every engine log entry (standard error, a file, a test's list).</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>The engine's log: every diagnostic of the engine and the framework goes through here to the sinks.</summary>
public static class Log
{
    private static readonly ConcurrentDictionary<ILogSink, byte> s_Sinks = new();

    /// <summary>Raised for every entry, after the sinks.</summary>
    public static event Action<LogEntry>? Written;

    public static void AddSink(ILogSink sink) => s_Sinks[sink] = 0;

    public static void RemoveSink(ILogSink sink) => s_Sinks.TryRemove(sink, out _);

    public static void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, context);

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception exception, object? context = null) => Write(LogLevel.Error, exception.ToString(), context);

    public static void Write(LogLevel level, string message, object? context = null)
    {
        var entry = new LogEntry(level, message, context, DateTime.UtcNow);
        foreach (var sink in s_Sinks.Keys)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A failing sink must never break the caller.
            }
        }

        Written?.Invoke(entry);
    }
}

/// <summary>Writes log entries to standard error, one line each.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        var context = entry.Context is null ? string.Empty : $" [{entry.Context}]";
        Console.Error.WriteLine($"{entry.Level.ToString().ToUpperInvariant()}: {entry.Message}{context}");
    }
}

/// <summary>Collects entries in memory; tests read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> m_Entries = new();

    public IReadOnlyList<LogEntry> Entries => m_Entries.ToArray();

    public IEnumerable<LogEntry> Errors => m_Entries.Where(e => e.Level == LogLevel.Error);

    public void Write(LogEntry entry) => m_Entries.Enqueue(entry);

    public void Clear() => m_Entries.Clear();
}
