using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quillmar.Engine.Platform;

/// <summary>
/// Small typed values kept between runs in "prefs.json" under the user's data folder. Changes stay in memory until
/// <see cref="Save"/> (the host also saves on pause and quit); the file is replaced whole.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    /// <summary>Largest preferences file read; anything bigger is not ours and is kept aside.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private static readonly object s_Lock = new();
    private static Dictionary<string, object> s_Values = new(StringComparer.Ordinal);
    private static bool s_Loaded;
    private static bool s_Dirty;
    private static string? s_SavingBlocked;

    /// <summary>The file the preferences live in.</summary>
    public static string FilePath => Path.Combine(AppPaths.UserData, FileName);

    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public static void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public static void SetInt(string key, int value) => Set(key, value);

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="value"/> is NaN or an infinity, which the file cannot hold.</exception>
    public static void SetFloat(string key, float value) =>
        Set(key, float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A preference holds only finite numbers."));

    public static bool HasKey(string key)
    {
        lock (s_Lock)
        {
            EnsureLoaded();
            return s_Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_Lock)
        {
            EnsureLoaded();
            s_Dirty |= s_Values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (s_Lock)
        {
            EnsureLoaded();
            s_Dirty |= s_Values.Count > 0;
            s_Values.Clear();
        }
    }

    /// <summary>Writes the values to the file when anything changed since the last save.</summary>
    public static void Save()
    {
        lock (s_Lock)
        {
            if (!s_Loaded || !s_Dirty)
            {
                return;
            }

            // Why was logged once when it was found; saying it on every pause would only bury it.
            if (s_SavingBlocked is not null)
            {
                return;
            }

            try
            {
                Files.WriteAllText(FilePath, Serialize(s_Values));
                s_Dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Saving preferences to \"{FilePath}\" failed: {ex.Message}");
            }
        }
    }

    /// <summary>Forgets what is in memory so the next read loads the file again (a host restart).</summary>
    internal static void Reload()
    {
        lock (s_Lock)
        {
            s_Values = new(StringComparer.Ordinal);
            s_Loaded = false;
            s_Dirty = false;
            s_SavingBlocked = null;
        }
    }

    private static T Get<T>(string key, T defaultValue)
    {
        lock (s_Lock)
        {
            EnsureLoaded();
            return s_Values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
        }
    }

    // A value that would make the file larger than the next start reads is refused, and the values stay as they were,
    // so the stored file always reads back whole.
    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_Lock)
        {
            EnsureLoaded();
            var had = s_Values.TryGetValue(key, out var previous);
            s_Values[key] = value;
            if (UpperBoundBytes(s_Values) > MaxFileBytes && Encoding.UTF8.GetByteCount(Serialize(s_Values)) > MaxFileBytes)
            {
                if (had)
                {
                    s_Values[key] = previous!;
                }
                else
                {
                    s_Values.Remove(key);
                }

                throw new PreferencesFullException($"Preference \"{key}\" was not set: the preferences file would grow past its {MaxFileBytes}-byte limit, which the next start would refuse.");
            }

            s_Dirty = true;
        }
    }

    private static string Serialize(Dictionary<string, object> values)
    {
        var root = new JObject();
        foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                string text => new JObject { ["string"] = text },
                int number => new JObject { ["int"] = number },
                float number => new JObject { ["float"] = number },
                _ => throw new InvalidOperationException("Unknown preference value type."),
            };
        }

        return root.ToString(Formatting.Indented);
    }

    // Cheap and never below the written size: each character may be escaped to six bytes, and each entry's frame and
    // number are at most a few dozen. Only when it is over the limit is the file's text made to measure it.
    private static long UpperBoundBytes(Dictionary<string, object> values)
    {
        long bound = 8;
        foreach (var (key, value) in values)
        {
            bound += 64 + (6L * key.Length) + (value is string text ? 6L * text.Length : 32);
        }

        return bound;
    }

    private static void EnsureLoaded()
    {
        if (s_Loaded)
        {
            return;
        }

        s_Loaded = true;
        var path = FilePath;
        if (AppPaths.UserDataError is { } folderError)
        {
            // Already logged by the folder check; defaults serve and nothing is written.
            s_SavingBlocked = folderError;
            return;
        }

        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return;
        }

        if (!Files.IsRegularFile(path))
        {
            MoveAside(path, "it is not a regular file");
            return;
        }

        string text;
        try
        {
            text = Files.ReadAllText(path, MaxFileBytes);
        }
        catch (IOException ex) when (new FileInfo(path).Length > MaxFileBytes)
        {
            MoveAside(path, ex.Message);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable now is not corrupt: keep the file and do not save over it this session.
            Log.Error($"Preferences could not be read from \"{path}\": {ex.Message}");
            s_SavingBlocked = ex.Message;
            return;
        }

        try
        {
            s_Values = Parse(text, path);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or OverflowException)
        {
            MoveAside(path, ex.Message);
        }
    }

    private static Dictionary<string, object> Parse(string text, string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, Culture = CultureInfo.InvariantCulture };
        var root = JToken.ReadFrom(reader) as JObject ?? throw new FormatException("The file does not hold an object.");
        if (reader.Read())
        {
            throw new FormatException("Unexpected text after the end of the file's object.");
        }

        foreach (var (key, token) in root)
        {
            if (token is not JObject entry || entry.Count != 1)
            {
                throw new FormatException($"The value of \"{key}\" is not a typed preference.");
            }

            var (kind, value) = entry.Properties().Select(p => (p.Name, p.Value)).Single();
            if (!IsInRange(kind, value))
            {
                // One value out of range is dropped alone; the rest of the file is still good.
                Log.Warning($"Preference \"{key}\" in \"{path}\" holds {value.ToString(Formatting.None)}, which is out of range; it is dropped.");
                continue;
            }

            values[key] = kind switch
            {
                "string" when value.Type == JTokenType.String => (string)value!,
                "int" when value.Type == JTokenType.Integer => (int)(long)value,
                "float" when value.Type is JTokenType.Float or JTokenType.Integer => (float)(double)value,
                _ => throw new FormatException($"The value of \"{key}\" is not a typed preference."),
            };
        }

        return values;
    }

    // A number that fits no finite float or int: NaN, infinities, 1e400 or an integer beyond 32 bits.
    private static bool IsInRange(string kind, JToken value) => (kind, value.Type) switch
    {
        ("float", JTokenType.Float) => double.IsFinite((double)value) && !float.IsInfinity((float)(double)value),
        ("float", JTokenType.String) => !((string)value! is "NaN" or "Infinity" or "-Infinity"),
        ("float" or "int", JTokenType.Integer) => value is JValue { Value: long number } && (kind == "float" || number is >= int.MinValue and <= int.MaxValue),
        _ => true,
    };

    private static void MoveAside(string path, string reason)
    {
        try
        {
            var bad = Files.KeepAside(path);
            Log.Error($"Preferences in \"{path}\" are unreadable ({reason}); the file is kept as \"{bad}\" and preferences start empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            s_SavingBlocked = ex.Message;
            Log.Error($"Preferences in \"{path}\" are unreadable ({reason}) and could not be moved aside ({ex.Message}); they are left in place and will not be saved over.");
        }
    }
}

/// <summary>A preference was refused because the preferences file would grow past what the next start reads.</summary>
public sealed class PreferencesFullException : Exception
{
    public PreferencesFullException(string message)
        : base(message)
    {
    }
}
