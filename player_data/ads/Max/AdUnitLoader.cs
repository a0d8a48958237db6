using System.Collections;
using Quillmar.Engine;
using Quillmar.Engine.Timing;

namespace Quillmar.Game.Ads;

/// <summary>
/// Keeps one full-screen unit loaded: reloads at once after a close or display failure and retries failed loads
/// after 2, 4, 8, 16, 32, then 64 seconds of real time. Runs on the main thread only.
/// </summary>
internal sealed class AdUnitLoader
{
    public const int MaxRetryExponent = 6;

    private readonly AppLovinAdsService m_Service;
    private readonly Action m_Load;
    private TimedRoutine? m_PendingReload;
    private bool m_Released;

    public AdUnitLoader(AppLovinAdsService service, Action load)
    {
        m_Service = service;
        m_Load = load;
    }

    /// <summary>Consecutive failed loads since the last success.</summary>
    public int RetryAttempt { get; private set; }

    public static double RetryDelaySeconds(int attempt) => Math.Pow(2, Math.Min(MaxRetryExponent, attempt));

    public void Load()
    {
        if (!m_Released)
        {
            m_Load();
        }
    }

    public void OnLoaded() => RetryAttempt = 0;

    public void OnLoadFailed()
    {
        if (m_Released)
        {
            return;
        }

        RetryAttempt++;
        StopPendingReload();
        m_PendingReload = m_Service.StartRoutine(ReloadAfter(RetryDelaySeconds(RetryAttempt)));
    }

    /// <summary>A released unit loads nothing more and drops its pending reload.</summary>
    public void Release()
    {
        m_Released = true;
        StopPendingReload();
    }

    private void StopPendingReload()
    {
        if (m_PendingReload is { } routine)
        {
            m_Service.StopRoutine(routine);
            m_PendingReload = null;
        }
    }

    private IEnumerator ReloadAfter(double seconds)
    {
        yield return new WaitRealSeconds(seconds);
        m_PendingReload = null;
        Load();
    }
}
