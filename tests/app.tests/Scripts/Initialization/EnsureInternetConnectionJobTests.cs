using _App.Hub.Scripts.Initialization;
using _App.Hub.Tests;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;

namespace _App.Hub.Scripts.Initialization.Tests;

public sealed class EnsureInternetConnectionJobTests : IDisposable
{
    private readonly OnlineHost m_Online = OnlineHost.Start();

    public void Dispose() => m_Online.Dispose();

    public static TheoryData<string, int, int> Probes => new()
    {
        // The probe's answers in order ('+' success, '-' network error, 's' a success after 3 s), then the requests and dialogs.
        { "+", 1, 0 },
        { "-+", 2, 0 },
        { "-s", 2, 0 },
        { "--+", 3, 1 },
        { "----+", 5, 2 },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void The_check_ends_on_the_first_successful_probe_and_shows_the_dialog_after_each_failed_pair(string answers, int requests, int dialogs)
    {
        var probe = new ScriptedProbe(answers);
        WebRequest.Transport = probe;
        var run = new EnsureInternetConnectionJob(OnlineHost.Settings()).Execute(false);
        for (var guard = 0; !run.IsCompleted && guard < 400; guard++)
        {
            m_Online.Host.Step();
            if (m_Online.Dialog.IsShown)
            {
                m_Online.Host.Tap(OnlineHost.OkPath);
            }
        }

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(requests, probe.Sent);
        Assert.Equal(dialogs, m_Online.Dialog.ShowCount);
        Assert.False(m_Online.Dialog.IsShown);
    }

    [Fact]
    public void A_probe_that_hangs_is_given_two_seconds_then_four_before_the_dialog()
    {
        m_Online.Web.Respond(OnlineHost.Probe, 204).delaySeconds = 100;
        var run = new EnsureInternetConnectionJob(OnlineHost.Settings()).Execute(false);

        m_Online.Host.StepSeconds(5.8);
        Assert.False(m_Online.Dialog.IsShown);
        m_Online.Host.StepSeconds(0.4);
        Assert.True(m_Online.Dialog.IsShown);
        Assert.Equal(2, m_Online.RequestsTo(OnlineHost.Probe));

        m_Online.Web.Respond(OnlineHost.Probe, 204);
        m_Online.Host.Tap(OnlineHost.OkPath);
        m_Online.Host.StepSeconds(0.5);
        Assert.True(run.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_dialog_shown_again_waits_for_a_new_tap_even_after_an_earlier_one()
    {
        var dialog = m_Online.Dialog;
        var first = Flows.Run("first", () => dialog.Show());
        m_Online.Host.Step();
        TapOk();
        Assert.False(dialog.IsShown);
        Assert.True(first.IsCompletedSuccessfully);

        dialog.Clicked();
        var second = Flows.Run("second", () => dialog.Show());
        m_Online.Host.Step();
        m_Online.Host.StepSeconds(1);
        Assert.False(second.IsCompleted);
        Assert.True(dialog.IsShown);
        TapOk();
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(dialog.IsShown);
    }

    // The dialog notices the click at the next frame's update.
    private void TapOk()
    {
        m_Online.Host.Tap(OnlineHost.OkPath);
        m_Online.Host.Step();
    }

    /// <summary>Answers the probe from a script, one character per request; the last one repeats.</summary>
    private sealed class ScriptedProbe(string answers) : IWebTransport
    {
        public int Sent { get; private set; }

        public async Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellationToken)
        {
            var answer = answers[Math.Min(Sent++, answers.Length - 1)];
            if (answer == 's')
            {
                await Frame.Delay(3, TimeKind.Real, cancellationToken);
            }

            return answer == '-' ? WebResponse.NetworkError("offline") : new WebResponse(204);
        }
    }
}
