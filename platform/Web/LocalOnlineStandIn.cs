using System.Globalization;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Web;

/// <summary>
/// The outside web addresses the hub asks at start and while running (the reachability probe and the time sites),
/// answered on this machine: the probe succeeds and a time site answers with a "date" header from the system clock,
/// after a short latency, as the real servers would. Every other address fails as a network error, so nothing leaves
/// the machine. It can be set to fail, to show what the hub does offline.
/// </summary>
public sealed class LocalOnlineStandIn : IWebTransport
{
    /// <summary>Seconds an answer takes by default: none, as the stand-in is on this machine (<see cref="SimulatedLatency.WebSeconds"/> is a real server's).</summary>
    public const double DefaultLatencySeconds = 0;

    private readonly Lazy<(HashSet<string> Probes, HashSet<string> TimeSites)> m_Addresses;
    private readonly Func<DateTime> m_UtcClock;
    private int m_Requests;
    private Func<StandInSettingsFile>? m_OpenSettings;

    public LocalOnlineStandIn(IEnumerable<string> probeAddresses, IEnumerable<string> timeSites, Func<DateTime>? utcClock = null)
        : this(() => (probeAddresses, timeSites), utcClock)
    {
        ArgumentNullException.ThrowIfNull(probeAddresses);
        ArgumentNullException.ThrowIfNull(timeSites);
    }

    /// <summary>As the other constructor, with the addresses asked for at the first request, so a start-up does not read them before its first frame.</summary>
    public LocalOnlineStandIn(Func<(IEnumerable<string> ProbeAddresses, IEnumerable<string> TimeSites)> addresses, Func<DateTime>? utcClock = null)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        m_Addresses = new Lazy<(HashSet<string>, HashSet<string>)>(() =>
        {
            var (probes, timeSites) = addresses();
            return (Served(probes), Served(timeSites));
        });
        m_UtcClock = utcClock ?? (() => DateTime.UtcNow);
    }

    /// <summary>Seconds each answer takes.</summary>
    public double LatencySeconds { get; set; } = DefaultLatencySeconds;

    /// <summary>Takes the latency from the "Web" section of the stand-ins' settings (written with the default when missing).</summary>
    public void UseSettings(StandInSettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        LatencySeconds = settings.Section<WebStandInSettings>(WebStandInSettings.SectionName).LatencySeconds;
    }

    /// <summary>As <see cref="UseSettings"/>, with the file opened at the first request, so a start-up does not read it before its first frame.</summary>
    public void UseSettingsAtFirstRequest(Func<StandInSettingsFile> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        m_OpenSettings = open;
    }

    /// <summary>When set every address fails as a network error, like a device without a connection.</summary>
    public bool Offline { get; set; }

    /// <summary>Requests received so far.</summary>
    public int Requests => Volatile.Read(ref m_Requests);

    public async Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        Interlocked.Increment(ref m_Requests);
        if (Interlocked.Exchange(ref m_OpenSettings, null) is { } open)
        {
            UseSettings(open());
        }

        var latency = Math.Max(0, LatencySeconds);
        var timeout = request.EffectiveTimeoutSeconds;
        await Frame.Delay(Math.Min(latency, timeout), TimeKind.Real, cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        if (latency >= timeout)
        {
            return WebResponse.NetworkError($"Request timed out after {timeout} s");
        }

        if (Offline)
        {
            return WebResponse.NetworkError("Cannot resolve destination host (offline)");
        }

        var (probes, timeSites) = m_Addresses.Value;
        if (probes.Contains(request.Url))
        {
            return new WebResponse(204);
        }

        if (timeSites.Contains(request.Url))
        {
            var date = m_UtcClock().ToString("R", CultureInfo.InvariantCulture);
            return new WebResponse(200, headers: new Dictionary<string, string> { ["Date"] = date });
        }

        return WebResponse.NetworkError($"Cannot resolve destination host ({request.Url} is not served on this machine)");
    }

    private static HashSet<string> Served(IEnumerable<string> addresses) =>
        new(addresses.Where(a => !string.IsNullOrWhiteSpace(a)), StringComparer.OrdinalIgnoreCase);
}
