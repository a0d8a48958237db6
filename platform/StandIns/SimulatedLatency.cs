using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quillmar.Engine.Platform;
using Quillmar.Platform.Web;

namespace Quillmar.Platform.StandIns;

/// <summary>
/// The stand-ins answer at local speed by default; a simulated round trip per call (what a real service costs)
/// is turned on by writing these latencies into the stand-ins' settings, as tests and the measuring tool do.
/// </summary>
public static class SimulatedLatency
{
    /// <summary>A round trip to a service.</summary>
    public const double RoundTripSeconds = 0.25;

    /// <summary>A step the real service does on the device (the SDK's check, remote config's defaults).</summary>
    public const double LocalSeconds = 0.005;

    /// <summary>The reachability probe's and the time sites' answer.</summary>
    public const double WebSeconds = 0.03;

    /// <summary>The sections of the services that make round trips.</summary>
    public static readonly IReadOnlyList<string> ServiceSections = ["CloudSdk", "GameServices", "CloudAuth", "CloudDatabase", "RemoteConfig", "Ads"];

    /// <summary>
    /// Writes the latencies into the settings file of <paramref name="folder"/> where its sections do not set their
    /// own, keeping everything else. A file that does not read, or a folder that cannot be written (the stand-ins then
    /// answer as unavailable anyway), is left alone; returns whether the latencies were written.
    /// </summary>
    public static bool TurnOn(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, StandInSettingsFile.FileName);
            JObject root = [];
            if (File.Exists(path))
            {
                if (JToken.Parse(Files.ReadAllText(path)) is not JObject read)
                {
                    return false;
                }

                root = read;
            }

            foreach (var name in ServiceSections)
            {
                var section = root[name] as JObject ?? [];
                section["LatencySeconds"] ??= RoundTripSeconds;
                section["LocalLatencySeconds"] ??= LocalSeconds;
                root[name] = section;
            }

            var web = root[WebStandInSettings.SectionName] as JObject ?? [];
            web["LatencySeconds"] ??= WebSeconds;
            root[WebStandInSettings.SectionName] = web;
            Files.WriteAllText(path, root.ToString(Formatting.Indented));
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
