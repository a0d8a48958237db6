using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Utilities;

namespace Quillmar.Game.Commands;

/// <summary>The kind of a journal event.</summary>
public enum JournalEventType
{
    Command = 0,
    Message = 1,
    Click = 2,
}

/// <summary>One journal event: name, colour, when it was recorded, how long it lasted and its display lines.</summary>
public sealed class EventInfo
{
    public JournalEventType Type = JournalEventType.Command;

    public string? Name;

    public Color Color = new(0.5f, 0.5f, 0.5f, 1f);

    public float StartTimeFromStart;

    /// <summary>0 for an instant event, −1 while a timed event runs, else its length in milliseconds.</summary>
    public double DurationMs;

    public Dictionary<string, object> Data = [];

    public Dictionary<string, object> AdditionalData = [];

    public int CustomHeightRows = -1;

    public PerformanceTest? PerformanceTest;
}

/// <summary>
/// A debug journal of timed events that announces itself on a global channel, so a debug screen that does not know
/// it can find it and list its events.
/// </summary>
public sealed class EventJournal : IDisposable
{
    public static readonly MessageChannel<EventJournal> CHANNEL_JOURNAL_CONNECT = new("CHANNEL_JOURNAL_CONNECT");

    public static readonly MessageChannel CHANNEL_JOURNAL_REQUEST_CONNECT = new("CHANNEL_JOURNAL_REQUEST_CONNECT");

    private static int s_UniqueId = -1;

    private readonly Dictionary<int, EventInfo> m_Events = [];
    private readonly List<int> m_Order = [];
    private readonly Action m_Announce;
    private bool m_Disposed;

    public EventJournal()
    {
        m_Announce = Announce;
        Announce();
        Messages.Subscribe(CHANNEL_JOURNAL_REQUEST_CONNECT, m_Announce);
    }

    public Action<EventInfo>? OnEventChange { get; set; }

    /// <summary>A new id from the process-wide counter; the first call gives 0.</summary>
    public static int GetUniqueId() => Interlocked.Increment(ref s_UniqueId);

    public void RecordEventOnce(EventInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.StartTimeFromStart = (float)FrameTime.RealSinceStartup;
        info.DurationMs = 0;

        // Timed events bring their own ids; an instant event skips the ones they hold instead of failing.
        var id = GetUniqueId();
        while (m_Events.ContainsKey(id))
        {
            id = GetUniqueId();
        }

        Add(id, info);
        Notify(info);
    }

    /// <exception cref="ArgumentException">An event with that id is already recorded.</exception>
    public void RecordEventBegin(EventInfo info, int id)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (m_Events.ContainsKey(id))
        {
            throw new ArgumentException($"An event with the id {id} is already recorded.", nameof(id));
        }

        info.PerformanceTest = PerformanceTester.StartTest(string.Empty);
        info.StartTimeFromStart = (float)FrameTime.RealSinceStartup;
        info.DurationMs = -1;
        Add(id, info);
        Notify(info);
    }

    /// <exception cref="KeyNotFoundException">No event has that id.</exception>
    public void RecordEventEnd(int id)
    {
        var info = End(id);
        Notify(info);
    }

    /// <exception cref="KeyNotFoundException">No event has that id.</exception>
    public void RecordEventEndUpdate(int id, string? name, Color color, Dictionary<string, object>? data, Dictionary<string, object>? additionalData, int customHeightRows)
    {
        var info = End(id);
        info.Name = name;
        info.Color = color;
        info.CustomHeightRows = customHeightRows;
        if (data is not null)
        {
            info.Data = data;
        }

        if (additionalData is not null)
        {
            info.AdditionalData = additionalData;
        }

        Notify(info);
    }

    public IReadOnlyCollection<EventInfo> GetEventInfos() => m_Order.Select(id => m_Events[id]).ToList();

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        Messages.Unsubscribe(CHANNEL_JOURNAL_REQUEST_CONNECT, m_Announce);
    }

    internal static void ResetIds() => s_UniqueId = -1;

    private void Announce() => Messages.Publish(CHANNEL_JOURNAL_CONNECT, this);

    private void Add(int id, EventInfo info)
    {
        m_Events.Add(id, info);
        m_Order.Add(id);
    }

    private EventInfo End(int id)
    {
        if (!m_Events.TryGetValue(id, out var info))
        {
            throw new KeyNotFoundException($"No journal event has the id {id}.");
        }

        if (info.PerformanceTest is { } test)
        {
            PerformanceTester.StopTest(test, false);
            info.DurationMs = test.GetElapsedTimeMs();
            info.PerformanceTest = null;
        }

        return info;
    }

    private void Notify(EventInfo info) => OnEventChange?.Invoke(info);
}

/// <summary>The process-wide journal of the command pipeline, made on first use.</summary>
public static class CommandsEventJournal
{
    private static EventJournal? s_EventJournal;

    static CommandsEventJournal() => Quillmar.Engine.ProcessState.OnReset(Reset);

    public static EventJournal Journal => s_EventJournal ??= new EventJournal();

    /// <summary>The journal id a running command gets: always 0. Makes the journal if it does not exist yet.</summary>
    public static int GetUniqueId()
    {
        _ = Journal;
        return 0;
    }

    public static void RecordEventOnce(string name, Color color, Dictionary<string, object>? data, Dictionary<string, object>? additionalData)
        => Journal.RecordEventOnce(Build(name, color, data, additionalData));

    public static void RecordEventBegin(int id, string name, Color color, Dictionary<string, object>? data, Dictionary<string, object>? additionalData)
        => Journal.RecordEventBegin(Build(name, color, data, additionalData), id);

    public static void RecordEventEnd(int id) => Journal.RecordEventEnd(id);

    public static void RecordEventEndUpdate(int id, string? name, Color color, Dictionary<string, object>? data, Dictionary<string, object>? additionalData, int customHeightRows)
        => Journal.RecordEventEndUpdate(id, name, color, data, additionalData, customHeightRows);

    /// <summary>Drops the journal so the next use makes and announces a fresh one.</summary>
    internal static void Reset()
    {
        s_EventJournal?.Dispose();
        s_EventJournal = null;
        EventJournal.ResetIds();
    }

    private static EventInfo Build(string name, Color color, Dictionary<string, object>? data, Dictionary<string, object>? additionalData) => new()
    {
        Name = name,
        Color = color,
        Data = data ?? [],
        AdditionalData = additionalData ?? [],
    };
}
