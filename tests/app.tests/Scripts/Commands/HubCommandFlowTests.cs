/*
 * Checks the hub's commands and prompts as the booted hub sets them up: the registered command
 * table, the no-internet loop, the categories a screen change triggers, and the gate and reward
 * screens. The facts boot a `HubHost` to the menu and then find the live scene, service and
 * screens through small lookup helpers. The route theory needs no hub; it feeds screen changes to
 * a recording subclass of the command service inside a `CommandScene`. Waits step the host until a
 * condition holds, so checks follow the wait that makes them valid.
 */
using Gameplay.Analytics;
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Ads;
using _App.Hub.Scripts.Commands;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Gui.Screens;
using _App.Hub.Scripts.Services;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Game.Commands;

namespace _App.Hub.Tests.Scripts.Commands;

/// <summary>The hub's commands on its real start-up, with the web stand-in answering the probe and the time sites.</summary>
public sealed class HubCommandFlowTests
{
    [Fact]
    public void The_hub_registers_its_five_commands_with_their_priorities_categories_flags_and_journal_entries_and_its_settings_children()
    {
        using var hub = new HubHost();
        hub.BootToMenu();
        var processor = Commands(hub).CommandProcessor!;

        // Flattens each command's journal into one "Key=Value | Key=Value" string, so a changed,
        // missing or reordered entry shows up in a plain string comparison.
        var table = processor.GetAllCommands().Select(c => string.Join(" | ", c.DEBUG_GetJournalData().Select(e => $"{e.Key}={e.Value}"))).ToArray();
        // The comparison is ordered, and the rows are not sorted by priority: they run 50, 9300,
        // 200, 50, 9000. A command registered in another place fails the test even if its data is
        // the same.
        Assert.Equal(
        [
            $"Type=ShowScreen {typeof(RateUsScreen).FullName} | Priority=50 | Categories=TryShowRateUs | Repeatable=True | Blocking=False | Screen={typeof(RateUsScreen).FullName}",
            "Type=NoInternetCommand | Priority=9300 | Categories=NoInternetPopup ; EnterToMainScreen | Repeatable=True | Blocking=False",
            "Type=CheckOfferwallCreditsCommand | Priority=200 | Categories=FirstEnterToMainScreen ; EnterToMainScreen | Repeatable=True | Blocking=False",
            $"Type=ShowScreen {typeof(OfferwallRewardScreen).FullName} | Priority=50 | Categories=TryShowRateUs | Repeatable=True | Blocking=False | Screen={typeof(OfferwallRewardScreen).FullName}",
            "Type=UpdateAnalyticStatsCommand | Priority=9000 | Categories=EnterToMainScreen | Repeatable=True | Blocking=False",
        ], table);
        Assert.All(processor.GetAllCommands(), c => Assert.True(c.Important));
        // Index 0 is the rate-us command because it is the first row of the table above.
        Assert.Equal($"ShowRateUsCommand_P50_CTryShowRateUs_RTrue_BFalse - {typeof(RateUsScreen)}", processor.GetAllCommands()[0].ToString());

        // The store page comes from the shipped settings child "RateUs" of the general settings.
        var rateUs = SettingsManager.GeneralSettings!.RateUsSettings!;
        // Both ways of reaching the settings must give the same instance, so the address checked
        // next is the one that code using the context sees.
        Assert.Same(rateUs, hub.App.Context!.Settings!.Get<_App.Hub.Games.Shared.RateUs.RateUsSettings>());
        Assert.Equal("https://play.google.com/store/apps/details?id=" + Quillmar.Engine.Platform.Platform.PackageId, rateUs.StoreUrl);

        // The attribution backend's settings are the child of the analytics settings.
        var appsFlyer = SettingsManager.AnalyticsSettings!.AppsFlyer!;
        Assert.Same(appsFlyer, Quillmar.Settings.BaseSettingsManager.Get<Quillmar.Framework.Analytics.AppsFlyer.AppsFlyerSettings>());
    }

    /// <summary>
    /// Follows one loop through its life: the sites fail and the screen shows, a close while
    /// offline shows it again, and a close after a site has answered ends it and lets the waiting
    /// commands run.
    /// </summary>
    [Fact]
    public void Offline_the_no_internet_screen_comes_back_until_the_time_sites_answer_and_then_the_held_back_commands_run()
    {
        using var hub = new HubHost();
        hub.BootToMenu();
        var service = Commands(hub);
        var processor = service.CommandProcessor!;
        var time = hub.Services.Get<ServerTimeService>()!;
        var sites = OnlineSettings.Find().TimeSites;
        // The commands of the first menu entry are done by now, so what runs later comes from the
        // lost connection.
        Assert.Null(processor.RunningCommand);

        // The time sites stop answering: the next pass finds no internet and the loop shows its screen.
        foreach (var site in sites)
        {
            // Every site has to fail, since one that answers is enough to count as online; further
            // down a single reply brings the connection back.
            hub.Web.FailNetwork(site);
        }

        hub.Host.StepUntil(() => Shown<NoInternetScreen>(hub), 30);
        Assert.False(time.IsInternetReady);
        // The instance is kept so that the later checks can tell the same loop going on from a new
        // command of the same type.
        var loop = Assert.IsType<NoInternetCommand>(processor.RunningCommand);
        Assert.Equal(1, loop.Shows);

        // Closing it brings the hub menu back on top (an entry) and the screen again at once; the entry's other
        // commands wait behind the loop in priority order.
        CloseNoInternet(hub);
        Assert.Equal(2, loop.Shows);
        Assert.Same(loop, processor.RunningCommand);
        // The entry category belongs to three commands. The loop, with priority 9300, is the one
        // running, so the other two wait, 9000 ahead of 200.
        Assert.Equal(["UpdateAnalyticStatsCommand", "CheckOfferwallCreditsCommand"], processor.QueuedCommands.Select(c => c.CMDName()));

        // More internet-loss messages queue nothing.
        Messages.Publish(ChannelId.NO_INTERNET_AVAILABLE);
        // Asks a second time by a direct call, after the message above; the count of 2 must hold
        // for both ways.
        service.ShowNoInternetPopup();
        Assert.Equal(2, processor.QueuedCommands.Count);

        // Once a time site answers, the next close ends the loop and the two others run.
        hub.Web.Respond(sites[0], 200, headers: new Dictionary<string, string> { ["Date"] = "Tue, 05 Nov 2024 08:20:00 GMT" });
        hub.Host.StepUntil(() => time.IsInternetReady, 30);
        // Getting the connection back does not close the screen by itself; the loop waits for the
        // player's close.
        Assert.True(Shown<NoInternetScreen>(hub));
        // Read before the close, so that its growth can be checked once the queue has drained.
        var sessionTime = hub.App.Context!.UserData!.Get<Quillmar.Framework.UserData.DataModules.StatisticData>(null)!.SessionTotalTime;
        CloseNoInternet(hub);
        // Both halves are needed, because an empty running slot alone would not show that the
        // queue is empty too.
        hub.Host.StepUntil(() => processor.RunningCommand is null && processor.QueuedCommands.Count == 0, 2);
        // Still 2, so the last close ended the loop without a third show.
        Assert.Equal(2, loop.Shows);
        Assert.False(Shown<NoInternetScreen>(hub));
        Assert.True(hub.Menu!.IsVisible);
        Assert.True(hub.App.Context!.UserData!.Get<Quillmar.Framework.UserData.DataModules.StatisticData>(null)!.SessionTotalTime > sessionTime);
    }

    /// <summary>
    /// Columns are the screen left, the screen now on top, and the categories expected in order,
    /// separated by spaces. A null start means nothing was on top before: reaching the hub menu
    /// from there gives the first-entry category and then the normal one, while coming back from
    /// another screen gives the normal one alone. An empty string means nothing is processed.
    /// </summary>
    public static TheoryData<string?, string?, string> Routes => new()
    {
        { null, nameof(HubMenuScreen), "FirstEnterToMainScreen EnterToMainScreen" },
        { nameof(NoInternetScreen), nameof(HubMenuScreen), "EnterToMainScreen" },
        { nameof(ExitScreen), nameof(HubMenuScreen), "EnterToMainScreen" },
        { nameof(HubMenuScreen), "MainMenuScreen", "TryShowRateUs" },
        { null, "MainMenuScreen", string.Empty },
        { nameof(HubMenuScreen), nameof(ExitScreen), string.Empty },
        { nameof(ExitScreen), null, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_top_screen_change_processes_the_categories_of_its_route(string? from, string? to, string processed)
    {
        using var scene = new CommandScene();
        var service = new RecordingCommandService();
        service.Initialize(scene.Context);
        // The service is initialised with the context and started before it is told of a screen
        // change.
        service.OnStart();
        try
        {
            service.OnScreenChanged(TypeOf(from), TypeOf(to));
            Assert.Equal(processed, string.Join(" ", service.Processed));
        }
        finally
        {
            // Runs even when the assertion fails, and before the scene and its host are disposed.
            service.DeInitialize();
        }
    }

    /// <summary>
    /// The menu screen is a private class of this test, so it is named directly; the others are
    /// looked up by simple name in the hub's assembly. `Single` throws if a name is missing there
    /// or occurs twice.
    /// </summary>
    private static Type? TypeOf(string? name) => name switch
    {
        null => null,
        "MainMenuScreen" => typeof(MainMenuScreen),
        _ => typeof(HubMenuScreen).Assembly.GetTypes().Single(t => t.Name == name),
    };

    /// <summary>
    /// Takes the service from the context of the live `MainScene`, not from `hub.Services`, and
    /// looks it up afresh on each call.
    /// </summary>
    private static MainSceneCommandService Commands(HubHost hub) =>
        Objects.FindFirst<MainScene>()!.Context!.Services!.Get<MainSceneCommandService>()!;

    /// <summary>
    /// False both when no such screen exists and when it exists but is hidden.
    /// </summary>
    private static bool Shown<T>(HubHost hub)
        where T : Quillmar.Framework.Screens.Screen => Objects.FindFirst<T>() is { IsVisible: true };

    /// <summary>
    /// Closes the screen as a player would and returns once the outcome is settled: either the loop
    /// has shown it again or no command is running.
    /// </summary>
    private static void CloseNoInternet(HubHost hub)
    {
        var screen = Objects.FindFirst<NoInternetScreen>()!;
        // The holder must be idle first, so that the tap does not fall into a running transition.
        hub.Host.StepUntil(() => !screen.Object.GetComponentInParent<MainScreenHolder>()!.IsProcessing, 2);
        hub.Tap(screen.Object.GetComponentInChildren<Quillmar.Framework.Screens.CloseButtonWidget>()!.Button!);
        // This wait has to come before the next one. The screen is still visible right after the
        // tap, so the next condition would be true at once and the method would return too early.
        hub.Host.StepUntil(() => !screen.IsVisible, 2);
        hub.Host.StepUntil(() => screen.IsVisible || Commands(hub).CommandProcessor!.RunningCommand is null, 2);
    }

    /// <summary>The template menu screen the rate-us route is for; the hub has none.</summary>
    private sealed class MainMenuScreen : Quillmar.Framework.Screens.ScreenView<MainMenuScreen>;

    /// <summary>The hub's command service noting each category it processes.</summary>
    private sealed class RecordingCommandService : MainSceneCommandService
    {
        public List<string> Processed { get; } = [];

        public override void ProcessCommands(CommandCategories category)
        {
            // Noted before the base call, which still does the real processing.
            Processed.Add(category.DisplayName);
            base.ProcessCommands(category);
        }
    }
}

/// <summary>The prompts the shipped screen table names, shown on the hub's holder.</summary>
public sealed class HubPromptTests
{
    [Fact]
    public void The_shipped_gate_and_reward_screens_open_over_the_hub_menu_and_work_with_taps()
    {
        using var hub = new HubHost();
        hub.BootToMenu();
        var holder = hub.Services.Get<global::Scripts.Initialization.ScreenHolderStack>()!;

        var gate = holder.Show(ParentLockPopup.ID);
        hub.Host.StepUntil(() => Objects.FindFirst<ParentLockPopup>() is { IsVisible: true } && !Holder(hub).IsProcessing, 5);
        var popup = Objects.FindFirst<ParentLockPopup>()!;
        // The result is requested before the first digit is tapped, so the task is already waiting
        // when the answer comes.
        var result = popup.WaitForResult();
        // The first number is 11 to 19 and the second a multiple of ten from 20 to 70, so the sum
        // lies between 31 and 89 and has two digits. The taps below rely on that.
        Assert.Matches(@"^1[1-9] \+ [2-7]0 =$", popup.m_ProblemText!.Value);
        Assert.False(popup.m_DeleteButton!.Object.ActiveSelf);
        // The button index equals the digit: for a sum of 47 this taps 4, and the next tap is 7.
        // Delete appears after the first digit, when there is something to delete.
        hub.Tap(popup.m_NumberButtons[popup.CorrectSolution / 10]);
        Assert.True(popup.m_DeleteButton.Object.ActiveSelf);
        hub.Tap(popup.m_NumberButtons[popup.CorrectSolution % 10]);
        // The second digit completes the result; there is no confirming tap.
        hub.Host.StepUntil(() => result.IsCompleted, 3);
        Assert.True(Quillmar.Tests.Finished.Value(result));

        // Set before the show, because the text checked below contains this number.
        hub.App.Context!.UserData!.Get<Quillmar.Framework.UserData.DataModules.CommonUserData>(null)!.OfferwallCreditsToAdd = 3;
        holder.Show(OfferwallRewardScreen.ID);
        hub.Host.StepUntil(() => Objects.FindFirst<OfferwallRewardScreen>() is { IsVisible: true } && !Holder(hub).IsProcessing, 5);
        var reward = Objects.FindFirst<OfferwallRewardScreen>()!;
        Assert.Equal("Congratulations, you have earned 3 credits!", reward.m_DescriptionText!.Value);
        hub.Tap(reward.m_ConsumeButton!);
        hub.Host.StepUntil(() => !reward.IsVisible, 3);
        // Consuming the reward must clear the stored credits, not just close the screen.
        Assert.Equal(0, hub.App.Context.UserData.Get<Quillmar.Framework.UserData.DataModules.CommonUserData>(null)!.OfferwallCreditsToAdd);
        Assert.True(hub.Menu!.IsVisible);
    }

    private static MainScreenHolder Holder(HubHost hub) => Objects.FindFirst<MainScreenHolder>()!;
}
