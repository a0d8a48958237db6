using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Quillmar.Engine;
using Quillmar.Engine.Platform;

namespace Quillmar.Platform.Analytics;

/// <summary>
/// A local stand-in for an outside reporting service: one JSON line per call, appended to a file off the main
/// thread. A file that cannot be written is logged once; its lines are dropped and callers never see a failure.
/// </summary>
public sealed class JsonLineSink
{
    private readonly Action<Exception> m_OnFailure;
    private int m_FailureLogged;

    public JsonLineSink(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        m_OnFailure = OnFailure;
    }

    public string FilePath { get; }

    /// <summary>The last append queued, for tests and shutdown to wait on.</summary>
    public Task LastWrite { get; private set; } = Task.CompletedTask;

    /// <summary>Writes {"call": <paramref name="call"/>, …members written by <paramref name="members"/>} as one line.</summary>
    public void Write(string call, Action<JsonWriter> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        var text = new StringBuilder(128);
        using (var writer = new JsonTextWriter(new StringWriter(text, CultureInfo.InvariantCulture)) { Formatting = Formatting.None })
        {
            writer.WriteStartObject();
            writer.WritePropertyName("call");
            writer.WriteValue(call);
            members(writer);
            writer.WriteEndObject();
        }

        text.Append('\n');
        LastWrite = Files.AppendAllTextInBackground(FilePath, text.ToString(), m_OnFailure);
    }

    /// <summary>One call with named text arguments.</summary>
    public void Write(string call, string name, string value) => Write(call, w =>
    {
        w.WritePropertyName(name);
        w.WriteValue(value);
    });

    private void OnFailure(Exception ex)
    {
        if (Interlocked.Exchange(ref m_FailureLogged, 1) == 0)
        {
            Log.Warning($"Stand-in sink \"{FilePath}\" cannot be written ({ex.Message}); its lines are dropped.");
        }
    }
}
