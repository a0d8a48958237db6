/*
 * Turns each entry into one line with a round-trip timestamp and upper-case level, formatted
 * outside the lock so threads wait only for the write itself.
 */
using System.Globalization;

namespace Quillmar.Engine;

/// <summary>Appends log entries to a file, one line each; for automated runs that keep their log.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter m_Writer;
    private readonly Lock m_Lock = new();

    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // An earlier file at this path is overwritten; AutoFlush hands every line on at once, so
        // entries survive a run that ends without Dispose.
        m_Writer = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Write(LogEntry entry)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{entry.Time:O} {entry.Level.ToString().ToUpperInvariant()}: {entry.Message}");
        lock (m_Lock)
        {
            m_Writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Writer.Dispose();
        }
    }
}
