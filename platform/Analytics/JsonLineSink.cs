using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Quillmar.Engine;
using Quillmar.Engine.Platform;

namespace Quillmar.Platform.Analytics;

/// <summary>
/// A local stand-in for an outside reporting service: one JSON line per call, appended to a file off the main
/// thread, the lines queued meanwhile in one append. A file that cannot be written is logged once; its lines are
/// dropped and callers never see a failure. Calls come from the main thread.
/// </summary>
public sealed class JsonLineSink
{
    private readonly ConcurrentQueue<string> m_Lines = new();
    private readonly StringBuilder m_Line = new(256);
    private readonly Action<Exception> m_OnFailure;
    private readonly Func<string> m_TakeLines;
    private int m_AppendQueued;
    private int m_FailureLogged;

    /// <param name="folderReported">The folder is known not to take writes and the log has said so: failures stay quiet.</param>
    public JsonLineSink(string path, bool folderReported = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        m_FailureLogged = folderReported ? 1 : 0;
        FilePath = Path.GetFullPath(path);
        m_OnFailure = OnFailure;
        m_TakeLines = TakeLines;
    }

    public string FilePath { get; }

    /// <summary>The last append queued, for tests and shutdown to wait on.</summary>
    public Task LastWrite { get; private set; } = Task.CompletedTask;

    /// <summary>Writes {"call": <paramref name="call"/>, …members written by <paramref name="members"/>} as one line.</summary>
    public void Write(string call, Action<JsonWriter> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        m_Line.Clear();
        using (var writer = new JsonTextWriter(new StringWriter(m_Line, CultureInfo.InvariantCulture)) { Formatting = Formatting.None })
        {
            writer.WriteStartObject();
            writer.WritePropertyName("call");
            writer.WriteValue(call);
            members(writer);
            writer.WriteEndObject();
        }

        m_Line.Append('\n');
        m_Lines.Enqueue(m_Line.ToString());
        if (Interlocked.Exchange(ref m_AppendQueued, 1) == 0)
        {
            LastWrite = Files.AppendAllTextInBackground(FilePath, m_TakeLines, m_OnFailure);
        }
    }

    /// <summary>One call with named text arguments.</summary>
    public void Write(string call, string name, string value) => Write(call, w =>
    {
        w.WritePropertyName(name);
        w.WriteValue(value);
    });

    // On the worker: a line queued after the flag is cleared queues the next append, so none is left behind.
    private string TakeLines()
    {
        Volatile.Write(ref m_AppendQueued, 0);
        var text = new StringBuilder();
        while (m_Lines.TryDequeue(out var line))
        {
            text.Append(line);
        }

        return text.ToString();
    }

    private void OnFailure(Exception ex)
    {
        if (Interlocked.Exchange(ref m_FailureLogged, 1) == 0)
        {
            Log.Warning($"Stand-in sink \"{FilePath}\" cannot be written ({ex.Message}); its lines are dropped.");
        }
    }
}
