/*
 * Serves configuration values from a JSON file the way a remote service would: a fetch reads the
 * file into a pending set, an activation makes that set live, and a lookup tries the live set,
 * then the defaults. An edit to the file therefore shows only after a fetch followed by an
 * activation. The asynchronous methods go through StandInCall, which applies the configured
 * latency and failure and runs the work on a worker thread, so one lock guards the sets and the
 * status.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud;

/// <summary>Settings of the remote-configuration stand-in: latency, failure and the file of remote values.</summary>
/// <remarks>The file is a JSON object of key to value; an object value is served as its JSON text.</remarks>
public sealed class RemoteConfigStandInSettings() : StandInFileBehaviour("remote_config.json");

/// <summary>The desktop's stand-in for the remote configuration, serving the values of a JSON file.</summary>
public sealed class LocalRemoteConfig : IRemoteConfigClient
{
    private readonly string m_ValuesFile;
    private readonly object m_Gate = new();
    /// <summary>
    /// The dictionaries in these fields are replaced whole, not edited, so m_Active can share
    /// m_Fetched's instance after an activation.
    /// </summary>
    private Dictionary<string, string> m_Defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? m_Fetched;
    private Dictionary<string, string> m_Active = new(StringComparer.Ordinal);
    private LastFetchStatus m_Status = LastFetchStatus.Pending;

    public LocalRemoteConfig(RemoteConfigStandInSettings settings, string valuesFile)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_ValuesFile = valuesFile;
        if (settings.Failure != StandInFailure.Fail && !File.Exists(valuesFile))
        {
            try
            {
                Quillmar.Engine.Platform.Files.WriteAllText(valuesFile, "{\n  \"SettingGroup\": 0\n}\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The folder took the settings but not this file (the disk filled up): the service is unavailable.
                Quillmar.Engine.Log.Warning($"Remote config stand-in: \"{valuesFile}\" cannot be written ({ex.Message}); it answers as unavailable.");
                // StandInCall reads this same object at each call: from here a fetch ends as
                // Failure, an activation answers false, and setting defaults or starting throws
                // StandInException.
                settings.Failure = StandInFailure.Fail;
            }
        }
    }

    public RemoteConfigStandInSettings Settings { get; }

    public LastFetchStatus LastFetchStatus
    {
        get
        {
            lock (m_Gate)
            {
                return m_Status;
            }
        }
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        // Converted before the latency starts, so later edits to the caller's dictionary have no
        // effect; the result replaces earlier defaults instead of merging with them.
        var texts = defaults.ToDictionary(d => d.Key, d => Text(d.Value), StringComparer.Ordinal);
        return StandInCall.Answer(Settings, "Remote config defaults", () => Swap(() => m_Defaults = texts), local: true);
    }

    public Task EnsureInitializedAsync() => StandInCall.Answer(Settings, "Remote config start", () => { }, local: true);

    /// <summary>Reads the values file; a file that does not read is a failed fetch, as a failed download would be.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration) =>
        StandInCall.Answer(
            Settings,
            "Remote config fetch",
            () =>
            {
                // Read outside the gate, because waiting for the file's lock can take seconds and
                // would block GetValue meanwhile.
                var values = ReadValues();
                Swap(() =>
                {
                    // A failed read keeps the last fetched set, so a later activation still has
                    // it.
                    m_Fetched = values ?? m_Fetched;
                    m_Status = values is null ? LastFetchStatus.Failure : LastFetchStatus.Success;
                });
                // True even when the read failed: the caller gets a plain Task and learns the
                // outcome from LastFetchStatus.
                return true;
            },
            () =>
            {
                Swap(() => m_Status = LastFetchStatus.Failure);
                return false;
            });

    public Task<bool> ActivateAsync() =>
        StandInCall.Answer(
            Settings,
            "Remote config activation",
            () =>
            {
                var changed = false;
                Swap(() =>
                {
                    if (m_Fetched is not null)
                    {
                        // Sorted because dictionaries promise no order. With "SettingGroup"
                        // fetched as "0" and nothing active this gives true; activating again
                        // without a new fetch gives false.
                        changed = !m_Fetched.OrderBy(p => p.Key, StringComparer.Ordinal).SequenceEqual(m_Active.OrderBy(p => p.Key, StringComparer.Ordinal));
                        m_Active = m_Fetched;
                    }
                });
                return changed;
            },
            () => false,
            local: true);

    public ConfigValue GetValue(string key)
    {
        lock (m_Gate)
        {
            return m_Active.TryGetValue(key, out var remote) ? new ConfigValue(remote, ValueSource.RemoteValue)
                : m_Defaults.TryGetValue(key, out var fallback) ? new ConfigValue(fallback, ValueSource.DefaultValue)
                : new ConfigValue(string.Empty, ValueSource.StaticValue);
        }
    }

    private void Swap(Action change)
    {
        lock (m_Gate)
        {
            change();
        }
    }

    /// <summary>
    /// Null means the file could not be read. A missing or blank file gives an empty set instead,
    /// which counts as a successful fetch and, once activated, removes the remote values.
    /// </summary>
    private Dictionary<string, string>? ReadValues()
    {
        try
        {
            if (new SharedJsonFile(m_ValuesFile).Read() is not { } root)
            {
                return null;
            }

            return root.Properties().ToDictionary(p => p.Name, p => Text(p.Value), StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Quillmar.Engine.Log.Warning($"Remote config stand-in: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The JValue arms must precede JToken, whose JSON text would put quotes around a string. The
    /// invariant culture keeps 1.5 as "1.5" on a system that writes decimal commas.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => string.Empty,
        JValue { Type: JTokenType.String } text => (string?)text ?? string.Empty,
        JValue { Type: JTokenType.Null } => string.Empty,
        JValue plain => plain.ToString(CultureInfo.InvariantCulture),
        JToken json => json.ToString(Formatting.None),
        bool flag => flag ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
