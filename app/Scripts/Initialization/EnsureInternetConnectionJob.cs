using _App.Hub.Scripts.Gui.NonWidgets;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Helpers;

namespace _App.Hub.Scripts.Initialization;

/// <summary>
/// The start-up's internet check: it returns only once the probe address has answered, and after every failed pair
/// of probes it shows the loading scene's no-internet dialog and waits for the child's OK.
/// </summary>
public sealed class EnsureInternetConnectionJob : Job
{
    public const int FirstProbeSeconds = 2;
    public const int SecondProbeSeconds = 4;

    /// <summary>Seconds between failed pairs when the loading scene has no dialog to wait on.</summary>
    public const float RetryWithoutDialogSeconds = 1f;

    private readonly OnlineSettings? m_Settings;
    private NoInternetDialog? m_Dialog;

    public EnsureInternetConnectionJob(OnlineSettings? settings = null)
    {
        m_Settings = settings;
    }

    /// <summary>
    /// Probes with a short and then a longer time-out; either success ends the check. A failed pair shows the dialog
    /// (or, without one, waits a moment) and starts again.
    /// </summary>
    public static async Task CheckConnection(NoInternetDialog? dialog, string probeAddress)
    {
        ArgumentNullException.ThrowIfNull(probeAddress);
        var warned = false;
        while (true)
        {
            if ((await WebHelper.PingWebsite(probeAddress, FirstProbeSeconds)).Success
                || (await WebHelper.PingWebsite(probeAddress, SecondProbeSeconds)).Success)
            {
                return;
            }

            if (dialog is not null && !dialog.IsDestroyed)
            {
                await dialog.Show();
                continue;
            }

            if (!warned)
            {
                Log.Warning("No internet, and no dialog in the loading scene to tell the player; trying again.");
                warned = true;
            }

            await Frame.Delay(RetryWithoutDialogSeconds, TimeKind.Unscaled);
        }
    }

    protected override Task OnExecute()
    {
        m_Dialog = Objects.FindFirst<NoInternetDialog>(includeInactive: true);
        return CheckConnection(m_Dialog, (m_Settings ?? OnlineSettings.Find()).ProbeAddress);
    }

    protected override void OnCleanup()
    {
        m_Dialog?.Hide();
        m_Dialog = null;
    }
}
