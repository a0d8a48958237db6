using System.Text;
using Newtonsoft.Json.Linq;
using Quillmar.Engine.Platform;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud;

/// <summary>Settings of the database stand-in: latency, failure and the file of the JSON tree.</summary>
/// <remarks>A full path as <see cref="StandInFileBehaviour.File"/> lets two data folders share one database as two devices.</remarks>
public sealed class CloudDatabaseStandInSettings() : StandInFileBehaviour("database.json");

/// <summary>A database call the stand-in refuses: no user signed in, or a node of another user.</summary>
public sealed class StandInDatabaseException : Exception
{
    public StandInDatabaseException()
    {
    }

    public StandInDatabaseException(string message)
        : base(message)
    {
    }

    public StandInDatabaseException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>The desktop's stand-in for the cloud's databases: a JSON tree in a file per database.</summary>
public sealed class LocalCloudDatabaseClient : ICloudDatabaseClient
{
    private readonly StandInSettingsFile m_Files;
    private readonly Dictionary<(ICloudAuthClient, string), LocalCloudDatabase> m_Instances = [];

    public LocalCloudDatabaseClient(CloudDatabaseStandInSettings settings, StandInSettingsFile files)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_Files = files ?? throw new ArgumentNullException(nameof(files));
    }

    public CloudDatabaseStandInSettings Settings { get; }

    /// <summary>The default database of the file the settings name now; one instance per file and user, as the real client keeps one.</summary>
    public ICloudDatabase GetDefault(ICloudAuthClient auth) => Instance(auth, m_Files.DataFile(Settings.File));

    /// <summary>Another database: a file named by a digest of the address, so the address never becomes a path.</summary>
    public ICloudDatabase GetInstance(ICloudAuthClient auth, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var name = "database-" + Convert.ToHexStringLower(Digests.Sha256(Encoding.UTF8.GetBytes(url)))[..16] + ".json";
        return Instance(auth, m_Files.DataFile(name));
    }

    private LocalCloudDatabase Instance(ICloudAuthClient auth, string path)
    {
        ArgumentNullException.ThrowIfNull(auth);
        var key = (auth, System.IO.Path.GetFullPath(path));
        if (!m_Instances.TryGetValue(key, out var database))
        {
            database = new LocalCloudDatabase(Settings, new SharedJsonFile(key.Item2), auth);
            m_Instances[key] = database;
        }

        return database;
    }
}

/// <summary>
/// One database as the signed-in user of an authentication client sees it. The file holds the tree under "data" and
/// the user that created each top node under "owners": only that user may write the node. Writes wait their latency
/// unacknowledged, so a purge can still cancel them; on quit the waiting ones are written at once.
/// </summary>
public sealed class LocalCloudDatabase : ICloudDatabase
{
    private const string DataKey = "data";
    private const string OwnersKey = "owners";

    private readonly CloudDatabaseStandInSettings m_Settings;
    private readonly SharedJsonFile m_File;
    private readonly ICloudAuthClient m_Auth;
    private readonly object m_Gate = new();
    private readonly List<Outstanding> m_Outstanding = [];
    private CancellationTokenSource m_Purge = new();
    private bool m_Quitting;

    internal LocalCloudDatabase(CloudDatabaseStandInSettings settings, SharedJsonFile file, ICloudAuthClient auth)
    {
        m_Settings = settings;
        m_File = file;
        m_Auth = auth ?? throw new ArgumentNullException(nameof(auth));
        Quillmar.Engine.Platform.Platform.Quitting += OnQuitting;
    }

    /// <summary>Writes sent and not yet acknowledged.</summary>
    public int OutstandingWrites
    {
        get
        {
            lock (m_Gate)
            {
                return m_Outstanding.Count;
            }
        }
    }

    public Task<DataSnapshot> GetValueAsync(string path)
    {
        var segments = Split(path);
        var uid = m_Auth.CurrentUser?.UserId;
        return StandInCall.Answer(
            m_Settings,
            "Database read",
            () =>
            {
                RequireUser(uid);
                return new DataSnapshot(segments[^1], Find(m_File.Read()[DataKey] as JObject, segments)?.DeepClone());
            },
            () => throw new StandInDatabaseException("Database read: the stand-in is set to fail."));
    }

    public Task UpdateChildrenAsync(string path, IReadOnlyDictionary<string, object?> children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var segments = Split(path);
        var values = children.Select(c => (Key: Split(c.Key), Value: DataSnapshot.FromPlain(c.Value))).ToList();
        return Write("Database update", segments, data =>
        {
            foreach (var (key, value) in values)
            {
                Put(data, [.. segments, .. key], value);
            }
        });
    }

    public Task SetRawJsonValueAsync(string path, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var segments = Split(path);
        var value = DataSnapshot.Parse(json);
        return Write("Database set", segments, data => Put(data, segments, value));
    }

    public Task SetValueAsync(string path, object? value)
    {
        var segments = Split(path);
        var token = DataSnapshot.FromPlain(value);
        return Write("Database set", segments, data => Put(data, segments, token));
    }

    public Task RemoveValueAsync(string path)
    {
        var segments = Split(path);
        return Write("Database remove", segments, data => Put(data, segments, null));
    }

    public void PurgeOutstandingWrites()
    {
        CancellationTokenSource purged;
        lock (m_Gate)
        {
            purged = m_Purge;
            m_Purge = new CancellationTokenSource();
        }

        purged.Cancel();
        purged.Dispose();
    }

    private Task Write(string what, string[] segments, Action<JObject> change)
    {
        var uid = m_Auth.CurrentUser?.UserId;
        var write = new Outstanding(() => Apply(uid, segments[0], change));
        CancellationToken token;
        lock (m_Gate)
        {
            if (m_Quitting)
            {
                return ApplyAtQuit(write);
            }

            m_Outstanding.Add(write);
            token = m_Purge.Token;
        }

        var task = StandInCall.Answer(m_Settings, what, write.Run, () => throw new StandInDatabaseException($"{what}: the stand-in is set to fail."), token);
        return Acknowledged(task, write);
    }

    private async Task Acknowledged(Task<bool> task, Outstanding write)
    {
        try
        {
            await task;
        }
        finally
        {
            lock (m_Gate)
            {
                m_Outstanding.Remove(write);
            }
        }
    }

    // The tree changes under the file's lock; the rule is checked on the latest owners.
    private bool Apply(string? uid, string top, Action<JObject> change)
    {
        RequireUser(uid);
        return m_File.Update(root =>
        {
            var owners = root[OwnersKey] as JObject ?? [];
            var owner = (string?)owners[top];
            if (owner is not null && owner != uid)
            {
                throw new StandInDatabaseException($"Permission denied: the node {top} belongs to another user.");
            }

            var data = root[DataKey] as JObject ?? [];
            change(data);
            owners[top] = uid;
            root[DataKey] = data;
            root[OwnersKey] = owners;
            return (true, true);
        });
    }

    private Task ApplyAtQuit(Outstanding write) => TryApplyAtQuit(write) is { } failure ? Task.FromException(failure) : Task.CompletedTask;

    // A stand-in set to fail loses the write with the quit, as a client without a connection would.
    private Exception? TryApplyAtQuit(Outstanding write)
    {
        if (m_Settings.Failure is not (StandInFailure.None or StandInFailure.Late))
        {
            return new StandInDatabaseException("The write was lost with the quit.");
        }

        try
        {
            write.Run();
            return null;
        }
        catch (Exception ex) when (ex is StandInDatabaseException or IOException or InvalidDataException)
        {
            return ex;
        }
    }

    // The loop is ending: what waits its latency is handed over now, as a client hands its queue to the server.
    private void OnQuitting()
    {
        Outstanding[] waiting;
        lock (m_Gate)
        {
            m_Quitting = true;
            waiting = [.. m_Outstanding];
            m_Outstanding.Clear();
        }

        foreach (var write in waiting)
        {
            if (TryApplyAtQuit(write) is { } failure)
            {
                Quillmar.Engine.Log.Warning($"Database stand-in: {failure.Message}");
            }
        }
    }

    private static void RequireUser(string? uid)
    {
        if (string.IsNullOrEmpty(uid))
        {
            throw new StandInDatabaseException("Permission denied: no user is signed in.");
        }
    }

    private static string[] Split(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s.IndexOfAny(['.', '#', '$', '[', ']']) >= 0))
        {
            throw new ArgumentException($"\"{path}\" is no database path.", nameof(path));
        }

        return segments;
    }

    private static JToken? Find(JObject? data, string[] segments)
    {
        JToken? node = data;
        foreach (var segment in segments)
        {
            node = (node as JObject)?[segment];
        }

        return node;
    }

    // Sets or removes the node; empty objects vanish as in a realtime database, with their emptied parents.
    private static void Put(JObject data, string[] segments, JToken? value)
    {
        var parents = new List<JObject> { data };
        var node = data;
        for (var i = 0; i < segments.Length - 1; i++)
        {
            if (node[segments[i]] is not JObject child)
            {
                if (value is null)
                {
                    return;
                }

                child = [];
                node[segments[i]] = child;
            }

            node = child;
            parents.Add(node);
        }

        if (value is null || value is JObject { Count: 0 })
        {
            node.Remove(segments[^1]);
        }
        else
        {
            node[segments[^1]] = value;
        }

        for (var i = parents.Count - 1; i > 0; i--)
        {
            if (parents[i].Count == 0)
            {
                parents[i - 1].Remove(segments[i - 1]);
            }
        }
    }

    private sealed class Outstanding
    {
        private readonly Func<bool> m_Apply;
        private int m_Claimed;

        public Outstanding(Func<bool> apply)
        {
            m_Apply = apply;
        }

        // Applied once: by the worker after the latency, or by the quit, whichever comes first.
        public bool Run() => Interlocked.Exchange(ref m_Claimed, 1) == 0 && m_Apply();
    }
}
