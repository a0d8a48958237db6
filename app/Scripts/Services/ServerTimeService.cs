using Gameplay.Analytics;
using System.Globalization;
using _App.Hub.Scripts.Gui.NonWidgets;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Utilities;

namespace _App.Hub.Scripts.Services;

/// <summary>
/// The application's clock: universal time from the "date" header of well-known web sites plus the engine time
/// since, so daily features do not trust the device clock; and the online flag that the no-internet flow reads. A
/// loop re-checks the sites for the whole run, slowly while online and with a growing pause while offline.
/// </summary>
public sealed class ServerTimeService : ITimeService, IInitializeWithContextAsync<IContext>
{
    public const string DateHeader = "date";
    public const string DateFormat = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    private bool m_Initialized;
    private DateTime m_ServerTimeUtc = DateTime.MinValue;
    private float m_SyncGameTime;
    private CancellationTokenSource? m_DestroyCancellation;
    private TimeSpan m_TimeWarpTimeSpan = TimeSpan.Zero;
    private OnlineSettings m_Settings;
    private float m_OfflineWait;
    private int m_Passes;

    // One request per site for the whole run: a check every few seconds builds nothing new.
    private readonly Dictionary<string, WebRequest> m_Requests = new(StringComparer.Ordinal);

    public ServerTimeService(OnlineSettings? settings = null)
    {
        m_Settings = settings ?? DataAssetDefaults();
    }

    /// <summary>True after a pass in which some site answered, false after one in which none did.</summary>
    public bool IsInternetReady { get; private set; }

    /// <summary>Whether any time check has ever succeeded; never cleared, so a restart does not wait again.</summary>
    public bool HasServerTime => m_Initialized;

    /// <summary>Passes run since construction, for diagnostics.</summary>
    public int Passes => m_Passes;

    /// <summary>Milliseconds to the next pass: the online refresh while online, 0 while offline (before the back-off).</summary>
    public int TimeToRefresh => IsInternetReady ? m_Settings.OnlineRefreshMilliseconds : 0;

    /// <summary>Seconds the loop waits after the latest failing pass; 0 while online.</summary>
    public float OfflineWait => m_OfflineWait;

    public DateTime Now => m_ServerTimeUtc.ToLocalTime().Add(GetSyncDifference()).Add(m_TimeWarpTimeSpan);

    public DateTime UtcNow => m_ServerTimeUtc.Add(GetSyncDifference()).Add(m_TimeWarpTimeSpan);

    public float Time => FrameTime.SinceStart;

    /// <summary>
    /// Starts the loop and finishes once a time site has answered. When none has within the settings' patience, the
    /// loading scene's no-internet dialog tells the child, and the wait goes on after OK.
    /// </summary>
    public async Task Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Settings?.Get<OnlineSettings>() is { } settings)
        {
            m_Settings = settings;
        }

        m_DestroyCancellation?.Cancel();
        m_DestroyCancellation = new CancellationTokenSource();
        var token = m_DestroyCancellation.Token;
        IsInternetReady = true;
        m_OfflineWait = 0f;
        _ = Flows.Run(nameof(ServerTimeService), () => CheckConnectionsOverTime(token));
        while (!m_Initialized)
        {
            var deadline = FrameTime.UnscaledSinceStartDouble + Math.Max(0f, m_Settings.NoAnswerDialogSeconds);
            await Frame.WaitUntil(() => m_Initialized || FrameTime.UnscaledSinceStartDouble >= deadline, cancellationToken: token);
            if (!m_Initialized && Objects.FindFirst<NoInternetDialog>(includeInactive: true) is { } dialog)
            {
                await dialog.Show(() => m_Initialized);
            }
        }
    }

    public void DeInitialize()
    {
        m_DestroyCancellation?.Cancel();
        m_DestroyCancellation = null;
    }

    public void SetTimeWarp(TimeSpan span) => m_TimeWarpTimeSpan = span;

    /// <summary>
    /// Reads a "date" header: the text up to its first "GMT", parsed exactly in the invariant culture as universal
    /// time. A day name that does not match the date does not parse.
    /// </summary>
    public static bool TryParseDateHeader(string? header, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrEmpty(header))
        {
            return false;
        }

        var gmt = header.IndexOf("GMT", StringComparison.Ordinal);
        if (gmt < 0)
        {
            return false;
        }

        if (!DateTime.TryParseExact(header.AsSpan(0, gmt + "GMT".Length), DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
        {
            return false;
        }

        utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        return true;
    }

    internal void SetServerTime(DateTime utc)
    {
        m_ServerTimeUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        m_SyncGameTime = FrameTime.SinceStart;
    }

    internal TimeSpan GetSyncDifference() => TimeSpan.FromSeconds(FrameTime.SinceStart - m_SyncGameTime);

    private async Task CheckConnectionsOverTime(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            await CheckConnections(token);
            var wait = IsInternetReady ? m_Settings.OnlineRefreshMilliseconds / 1000.0 : m_OfflineWait;
            try
            {
                await Frame.Delay(Math.Max(0, wait), TimeKind.Unscaled, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private ValueTask CheckConnections(CancellationToken token)
    {
        m_Passes++;
        return CheckSitesFrom(m_Settings.TimeSites ?? [], 0, token);
    }

    // A check answered at once is handled here rather than in a state machine, so a pass that ends at once
    // (the canned or cached answer of an idle run) builds nothing.
    private ValueTask CheckSitesFrom(string[] sites, int first, CancellationToken token)
    {
        for (var i = first; i < sites.Length; i++)
        {
            var check = CheckTime(sites[i], token);
            if (!check.IsCompletedSuccessfully)
            {
                return AfterCheck(check, sites, i, token);
            }

            // Finished, so reading it does not block.
            if (PassEnds(check.Result, token))
            {
                return default;
            }
        }

        NoSiteAnswered();
        return default;
    }

    private async ValueTask AfterCheck(ValueTask<bool> check, string[] sites, int site, CancellationToken token)
    {
        if (!PassEnds(await check, token))
        {
            await CheckSitesFrom(sites, site + 1, token);
        }
    }

    /// <summary>Whether the pass stops at this site: it answered (online), or the service is going away.</summary>
    private bool PassEnds(bool answered, CancellationToken token)
    {
        if (answered)
        {
            IsInternetReady = true;
            m_OfflineWait = 0f;
            return true;
        }

        return token.IsCancellationRequested;
    }

    private void NoSiteAnswered()
    {
        IsInternetReady = false;
        // A failing pass waits before the next one, longer each time, so an offline device sends no storm of requests.
        var min = Math.Max(0f, m_Settings.OfflineBackoffMinSeconds);
        m_OfflineWait = Math.Min(Math.Max(min, m_Settings.OfflineBackoffMaxSeconds), m_OfflineWait <= 0f ? min : m_OfflineWait * 2f);
        Messages.Publish(ChannelId.NO_INTERNET_AVAILABLE);
    }

    private ValueTask<bool> CheckTime(string url, CancellationToken token)
    {
        try
        {
            if (!m_Requests.TryGetValue(url, out var request))
            {
                request = WebRequest.Get(url);
                m_Requests[url] = request;
            }

            request.TimeoutSeconds = Math.Max(1, m_Settings.TimeSiteTimeoutSeconds);
            var sending = request.SendAsync(token);
            // An answer already there is read at once (it does not block); a pending one is awaited.
            return sending.IsCompletedSuccessfully ? new ValueTask<bool>(Accept(sending.Result)) : AcceptWhenAnswered(sending);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return new ValueTask<bool>(false);
        }
    }

    private async ValueTask<bool> AcceptWhenAnswered(Task<WebResponse> sending)
    {
        try
        {
            return Accept(await sending);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>Takes the server time from a successful answer's "date" header; false when there is none to take.</summary>
    private bool Accept(WebResponse response)
    {
        if (!response.IsSuccess || !TryParseDateHeader(response.GetHeader(DateHeader), out var utc))
        {
            return false;
        }

        SetServerTime(utc);
        m_Initialized = true;
        return true;
    }

    private static OnlineSettings DataAssetDefaults() => Quillmar.Engine.Assets.DataAsset.Create<OnlineSettings>();
}
