/*
 * Boots the hub against outside services that are set, through a JSON text, to be late, silent,
 * slow or failing, and measures how long the menu takes. Every and Each build that JSON, Settings
 * pairs it with the storage expected, and the tests check the time, the waits left over and the
 * movement of the loading bar.
 */
using _App.Hub.Tests;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core.Jobs;

namespace _App.Hub.Scripts.Initialization.Tests;

/// <summary>The start-up's budget of outside waits against stand-ins that answer late, never or not at all.</summary>
public sealed class StartupBudgetTests
{
    private static readonly string[] s_Services = ["CloudSdk", "GameServices", "CloudAuth", "CloudDatabase", "RemoteConfig", "Ads"];

    /// <summary>
    /// Each row holds a name for failure messages, the JSON and whether cloud-backed storage is
    /// expected. That is true just in the rows that leave CloudAuth alone: a silent or slow
    /// CloudDatabase does not by itself turn storage local.
    /// </summary>
    public static TheoryData<string, string, bool> Settings => new()
    {
        { "every stand-in Never", Every("\"Failure\": \"Never\""), false },
        { "every stand-in Late", Every("\"Failure\": \"Late\""), false },
        { "every stand-in Throw", Every("\"Failure\": \"Throw\""), false },
        { "every latency 1e308", Every("\"LatencySeconds\": 1e308, \"LocalLatencySeconds\": 1e308"), false },
        { "all at once", Each(
            ("CloudSdk", "\"LocalLatencySeconds\": 14"), ("GameServices", "\"Failure\": \"Late\""), ("CloudAuth", "\"Failure\": \"Never\""),
            ("CloudDatabase", "\"Failure\": \"Throw\""), ("RemoteConfig", "\"LatencySeconds\": 1e308"), ("Ads", "\"Failure\": \"Never\"")), false },
        { "the database silent", Each(("CloudDatabase", "\"Failure\": \"Never\"")), true },
        { "the game services late, the database slow", Each(("GameServices", "\"Failure\": \"Late\""), ("CloudDatabase", "\"LatencySeconds\": 12")), true },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_hub_menu_shows_within_the_budget_and_no_outside_wait_is_left_running(string name, string standIns, bool cloudBacked)
    {
        using var hub = new HubHost(standIns: standIns);
        hub.Host.AllowErrors();
        var started = FrameTime.RealSinceStartup;

        // The limit lies beyond the one second of slack allowed below, so a moderate overrun still
        // reaches the menu and is reported with the row's name and time.
        hub.BootToMenu(maxSeconds: OutsideWaitBudget.DefaultSeconds + 5);

        var took = FrameTime.RealSinceStartup - started;
        Assert.True(took <= OutsideWaitBudget.DefaultSeconds + 1, $"{name}: the hub menu after {took:F1} s");
        var storage = cloudBacked ? "Player data: cloud-backed storage" : "Player data: local-only storage";
        Assert.Contains(hub.Host.LogEntries, e => e.Message.StartsWith(storage, StringComparison.Ordinal));
        // What the start-up began under the budget ends with it: a step after the menu, no wait of it is left.
        hub.Host.Step();
        var budget = hub.App.CurrentBudget!;
        Assert.True(budget.ActiveWaits == 0, $"{name}: {budget.ActiveWaits} waits left\n" + string.Join("\n", hub.Host.LogEntries.Select(e => e.Message)));
        // Once the start-up is over the budget no longer limits anything, which it reports as
        // infinite time remaining.
        Assert.Equal(double.PositiveInfinity, budget.Remaining);
        Assert.Empty(hub.Host.Errors);
        Assert.Empty(hub.Host.UnobservedFailures);
    }

    [Fact]
    public void The_loading_bar_creeps_on_while_every_stand_in_stays_silent_and_never_goes_back()
    {
        using var hub = new HubHost(standIns: Every("\"Failure\": \"Never\""));
        hub.Host.AllowErrors();
        var bar = new List<float>();
        Games.Shared.UI.ProgressBarWidget? startBar = null;
        for (var i = 0; i < 60 * 20 && !hub.App.IsStarted; i++)
        {
            hub.Host.Step();
            // The start-up's own loading scene; the main scene's load brings a second one with its own queue.
            startBar ??= Quillmar.Engine.Objects.FindFirst<Gui.Scenes.LoadingScene>()?.ProgressBar;
            if (startBar is { IsDestroyed: false })
            {
                bar.Add(startBar.fillAmount);
            }
        }

        hub.BootToMenu();
        // Over the budget's seconds the bar shows hundreds of different fills, each at least the one before.
        Assert.True(bar.Distinct().Count() > 300, $"The bar showed {bar.Distinct().Count()} fills.");
        // Equality with the sorted copy allows equal neighbours but no step back.
        Assert.Equal(bar.Where(v => v > 0).Order(), bar.Where(v => v > 0));
    }

    private static string Every(string fields) => Each([.. s_Services.Select(s => (s, fields))]);

    /// <summary>
    /// Joins the sections into one JSON object: ("Ads", "\"Failure\": \"Never\"") becomes {"Ads": {
    /// "Failure": "Never" }}. The fields go in as they are, so they must already be valid JSON
    /// members, and a section should be named once.
    /// </summary>
    private static string Each(params (string Section, string Fields)[] sections) =>
        "{" + string.Join(", ", sections.Select(s => $"\"{s.Section}\": {{ {s.Fields} }}")) + "}";
}
