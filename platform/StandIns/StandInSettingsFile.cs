using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillmar.Engine;
using Quillmar.Engine.Platform;

namespace Quillmar.Platform.StandIns;

/// <summary>
/// The stand-ins' settings, "standins/settings.json" in the user's data folder (so "--data-dir" picks it): one
/// section per service, each written with its defaults the first time it is read. A file that does not read is
/// left alone for the user to mend and the defaults apply. The stand-ins are part of the program's data folder: when
/// theirs cannot be written (a full disk, a read-only folder) every stand-in service answers as unavailable, which
/// the log says once, and the program goes on local-only.
/// </summary>
public sealed class StandInSettingsFile
{
    public const string FolderName = "standins";
    public const string FileName = "settings.json";

    private static readonly JsonSerializer s_Serializer = CreateSerializer();

    // Folders already reported unwritable: each service opens the file, the log says it once.
    private static readonly HashSet<string> s_Reported = new(StringComparer.Ordinal);

    static StandInSettingsFile() => ProcessState.OnReset(() =>
    {
        lock (s_Reported)
        {
            s_Reported.Clear();
        }
    });

    private readonly object m_Gate = new();
    private readonly JObject m_Root;
    private readonly List<StandInBehaviour> m_HandedOutWhileDeferred = [];
    private bool m_Writable;
    private (DateTime Written, long Length)? m_Stamp;
    private int m_Deferring;
    private bool m_Unwritten;

    private StandInSettingsFile(string folder, JObject root, bool writable, string? unwritable)
    {
        Folder = folder;
        m_Root = root;
        m_Writable = writable && unwritable is null;
        m_Stamp = StampOf(FilePath);
        if (unwritable is not null)
        {
            MarkUnavailable(unwritable);
        }
    }

    /// <summary>
    /// Whether the file on disk is still the one this instance read or wrote last, so services made later may share
    /// it instead of reading the file again; false once the file was edited or the folder could not be written.
    /// </summary>
    public bool IsCurrent
    {
        get
        {
            lock (m_Gate)
            {
                return !Unavailable && StampOf(FilePath) == m_Stamp;
            }
        }
    }

    /// <summary>
    /// Sections added with their defaults until the returned scope ends are written in one go at its end, instead of
    /// one write each. A write that fails there makes the sections handed out in the scope answer as unavailable, as
    /// a failing write in <see cref="Section{T}"/> does.
    /// </summary>
    public IDisposable DeferWrites()
    {
        lock (m_Gate)
        {
            m_Deferring++;
        }

        return new WriteScope(this);
    }

    /// <summary>The stand-ins' folder cannot be written: every service section answers <see cref="StandInFailure.Fail"/>.</summary>
    public bool Unavailable { get; private set; }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Quillmar.Engine.Serialization.TrimSafety.JsonWithoutCodegen)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = Quillmar.Engine.Serialization.TrimSafety.JsonWithoutCodegen)]
    private static JsonSerializer CreateSerializer() => JsonSerializer.Create(new JsonSerializerSettings
    {
        Converters = { new Newtonsoft.Json.Converters.StringEnumConverter() },
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    });

    /// <summary>The folder of the stand-ins' settings and data.</summary>
    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>The file in "standins/" of the user's data folder.</summary>
    public static StandInSettingsFile Open() => Open(Path.Combine(AppPaths.UserData, FolderName));

    public static StandInSettingsFile Open(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var unwritable = CheckWritable(folder);
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return new StandInSettingsFile(folder, [], writable: true, unwritable);
        }

        try
        {
            using var reader = new JsonTextReader(new StringReader(Files.ReadAllText(path))) { DateParseHandling = DateParseHandling.None };
            if (JToken.ReadFrom(reader) is JObject root)
            {
                return new StandInSettingsFile(folder, root, writable: true, unwritable);
            }

            Log.Warning($"Stand-in settings \"{path}\" hold no JSON object: the defaults apply and the file is kept as it is.");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stand-in settings \"{path}\" do not read ({ex.Message}): the defaults apply and the file is kept as it is.");
        }

        return new StandInSettingsFile(folder, [], writable: false, unwritable);
    }

    // A byte written: on a full disk an empty file can still be made. The stream has no buffer, so the byte goes to
    // the file system at once and a full disk says so there; flushing it to the disk as well would only make every
    // start-up wait on the disk.
    private static string? CheckWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-check.{Guid.NewGuid():N}.tmp");
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            stream.WriteByte(0);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    private void MarkUnavailable(string reason)
    {
        m_Writable = false;
        if (Unavailable)
        {
            return;
        }

        Unavailable = true;
        lock (s_Reported)
        {
            if (!s_Reported.Add(Path.GetFullPath(Folder)))
            {
                return;
            }
        }

        Log.Warning($"The stand-ins' folder \"{Folder}\" cannot be written ({reason}): the cloud, sign-in, remote configuration and ads stand-ins answer as unavailable and the analytics lines are dropped.");
    }

    /// <summary>
    /// The section <paramref name="name"/> read into a <typeparamref name="T"/>; a missing section is added with the
    /// defaults and the file written. A section that does not fit gives the defaults with a warning.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Quillmar.Engine.Serialization.TrimSafety.JsonWithoutCodegen)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = Quillmar.Engine.Serialization.TrimSafety.JsonWithoutCodegen)]
    public T Section<T>(string name)
        where T : new()
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (m_Gate)
        {
            if (m_Root[name] is JObject section)
            {
                try
                {
                    return Available(section.ToObject<T>(s_Serializer) ?? new T());
                }
                catch (Exception ex) when (ex is JsonException or ArgumentException or FormatException or InvalidCastException)
                {
                    Log.Warning($"Stand-in settings section \"{name}\" does not read ({ex.Message}): its defaults apply.");
                    return Available(new T());
                }
            }

            var defaults = new T();
            m_Root[name] = JObject.FromObject(defaults, s_Serializer);
            if (m_Deferring > 0)
            {
                m_Unwritten = true;
                if (defaults is StandInBehaviour behaviour)
                {
                    m_HandedOutWhileDeferred.Add(behaviour);
                }

                return Available(defaults);
            }

            Write();
            return Available(defaults);
        }
    }

    // Under the gate.
    private void Write()
    {
        m_Unwritten = false;
        if (!m_Writable)
        {
            return;
        }

        try
        {
            Files.WriteAllText(FilePath, m_Root.ToString(Formatting.Indented));
            m_Stamp = StampOf(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MarkUnavailable(ex.Message);
        }
    }

    private void EndDeferring()
    {
        lock (m_Gate)
        {
            if (--m_Deferring > 0)
            {
                return;
            }

            if (m_Unwritten)
            {
                Write();
            }

            foreach (var behaviour in m_HandedOutWhileDeferred)
            {
                Available(behaviour);
            }

            m_HandedOutWhileDeferred.Clear();
        }
    }

    private static (DateTime, long)? StampOf(string path)
    {
        try
        {
            var file = new FileInfo(path);
            return file.Exists ? (file.LastWriteTimeUtc, file.Length) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private sealed class WriteScope(StandInSettingsFile file) : IDisposable
    {
        private StandInSettingsFile? m_File = file;

        public void Dispose() => Interlocked.Exchange(ref m_File, null)?.EndDeferring();
    }

    private T Available<T>(T section)
    {
        if (Unavailable && section is StandInBehaviour behaviour)
        {
            behaviour.Failure = StandInFailure.Fail;
        }

        return section;
    }

    /// <summary>
    /// A file of stand-in data: a bare name is a file beside the settings; a full path, which only the user writes
    /// into their own settings, lets two data folders share one file as two devices would share a server.
    /// </summary>
    public string DataFile(string fileName)
    {
        if (!string.IsNullOrWhiteSpace(fileName) && Path.IsPathFullyQualified(fileName))
        {
            return Path.GetFullPath(fileName);
        }

        if (string.IsNullOrWhiteSpace(fileName) || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileName is "." or "..")
        {
            throw new ArgumentException($"\"{fileName}\" is no file name in the stand-ins' folder.", nameof(fileName));
        }

        return Path.Combine(Folder, fileName);
    }
}
