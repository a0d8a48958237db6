using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillmar.Engine.Platform;

namespace Quillmar.Platform.StandIns;

/// <summary>
/// A JSON object in a file that several stand-ins, threads or processes (two data folders acting as two devices) read
/// and change: each change holds an exclusive lock file, reads the latest text and replaces the file whole.
/// </summary>
public sealed class SharedJsonFile
{
    private static readonly TimeSpan s_LockWait = TimeSpan.FromSeconds(10);

    // Threads of this process queue here, woken as soon as the file is free, rather than retrying the lock file.
    private readonly object m_Gate = new();

    public SharedJsonFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>The object as it is now; empty when the file does not exist.</summary>
    /// <exception cref="InvalidDataException">The file holds no JSON object.</exception>
    public JObject Read()
    {
        lock (m_Gate)
        {
            using var gate = Lock();
            return Load();
        }
    }

    /// <summary>Changes the object under the lock and writes it when <paramref name="change"/> answers true.</summary>
    public T Update<T>(Func<JObject, (bool Changed, T Result)> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (m_Gate)
        {
            using var gate = Lock();
            var root = Load();
            var (changed, result) = change(root);
            if (changed)
            {
                Files.WriteAllText(Path, root.ToString(Formatting.Indented));
            }

            return result;
        }
    }

    private JObject Load()
    {
        if (!File.Exists(Path))
        {
            return [];
        }

        var text = File.ReadAllText(Path);
        if (string.IsNullOrWhiteSpace(text))
        {
            return [];
        }

        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            return JToken.ReadFrom(reader) as JObject ?? throw new InvalidDataException($"\"{Path}\" holds no JSON object.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"\"{Path}\" is not JSON: {ex.Message}", ex);
        }
    }

    private FileStream Lock()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var deadline = DateTime.UtcNow + s_LockWait;
        while (true)
        {
            try
            {
                return new FileStream(Path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
            }
        }
    }
}
