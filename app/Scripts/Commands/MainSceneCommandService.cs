using Gameplay.Analytics;
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Ads;
using _App.Hub.Scripts.Conditions;
using _App.Hub.Scripts.Services;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Services;
using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Commands;

/// <summary>
/// The hub scene's command service: it owns the hub's prompts and background checks and decides which category runs
/// when the hub menu is first shown, whenever it is back on top, and whenever the time service finds no internet.
/// </summary>
public class MainSceneCommandService : CommandServiceBase, IScreenTypeChangeListener
{
    // The template main menu screen is no type of the hub; it is known by its class name.
    private const string MainMenuScreenName = "MainMenuScreen";

    private Action? m_NoInternet;

    public override void DeInitialize()
    {
        base.DeInitialize();
        MessagesUnsubscribe();

        // The scene goes away: running flows end quietly and nothing finishes into a processor of the next scene.
        if (CommandProcessor is { } processor)
        {
            foreach (var command in processor.GetAllCommands().OfType<WatchedCommand>())
            {
                command.CancelRun();
            }

            processor.Clear();
        }
    }

    public override void OnStart()
    {
        base.OnStart();
        MessagesSubscribe();
    }

    public void OnScreenChanged(Type? fromScreen, Type? toScreen)
    {
        if (fromScreen is not null && toScreen?.Name == MainMenuScreenName)
        {
            ProcessCommands(AppCommandCategories.TryShowRateUs);
        }

        if (fromScreen is null && toScreen == typeof(HubMenuScreen))
        {
            ProcessCommands(AppCommandCategories.FirstEnterToMainScreen);
        }

        if (toScreen == typeof(HubMenuScreen))
        {
            ProcessCommands(AppCommandCategories.EnterToMainScreen);
        }
    }

    /// <summary>The hub's commands in registration order; every one repeatable, not blocking and important.</summary>
    public static Command[] GetBasicScreensCommands() =>
    [
        new ShowRateUsCommand(50, AppCommandCategories.Keys(AppCommandCategories.TryShowRateUs), ShowRateUsCommand.PromptCondition(), true, false, true),
        new NoInternetCommand(9300, AppCommandCategories.Keys(AppCommandCategories.NoInternetPopup, AppCommandCategories.EnterToMainScreen), new ConditionIsInternetReady(false), true, false, true),
        new CheckOfferwallCreditsCommand(200, AppCommandCategories.Keys(AppCommandCategories.FirstEnterToMainScreen, AppCommandCategories.EnterToMainScreen), true, false, true),
        new ShowOfferwallRewardCommand(50, AppCommandCategories.Keys(AppCommandCategories.TryShowRateUs), new ConditionOfferwallCredits(), true, false, true),
        new UpdateAnalyticStatistics(9000, AppCommandCategories.Keys(AppCommandCategories.EnterToMainScreen), true, false, true),
    ];

    public virtual void ProcessCommands(CommandCategories category)
    {
        ArgumentNullException.ThrowIfNull(category);
        CommandProcessor?.Process(category.ToKey());
    }

    public void ShowNoInternetPopup() => ProcessCommands(AppCommandCategories.NoInternetPopup);

    public void MessagesSubscribe()
    {
        m_NoInternet ??= ShowNoInternetPopup;
        Messages.Subscribe(ChannelId.NO_INTERNET_AVAILABLE, m_NoInternet);
    }

    public void MessagesUnsubscribe()
    {
        if (m_NoInternet is not null)
        {
            Messages.Unsubscribe(ChannelId.NO_INTERNET_AVAILABLE, m_NoInternet);
        }
    }

    protected override void RegisterCommands(CommandProcessor processor, RuntimeDataChannel dataChannel)
    {
        ArgumentNullException.ThrowIfNull(processor);
        processor.RegisterCommands(GetBasicScreensCommands(), initialize: false);
    }
}
