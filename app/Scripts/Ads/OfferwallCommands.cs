using _App.Hub.Scripts.Commands;
using _App.Hub.Scripts.Gui.Screens;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens.Core;
using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Ads;

/// <summary>Asks the offerwalls for new credits each time the hub is entered.</summary>
public sealed class CheckOfferwallCreditsCommand : Command
{
    private IAdsOfferwallCreditsService? m_AdsOfferwallCreditsService;

    public CheckOfferwallCreditsCommand(int priority, HashString[] categories, bool repeatable, bool blocking, bool important)
        : base(priority, categories, repeatable, blocking, important)
    {
    }

    public override void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        base.Initialize(context);
        m_AdsOfferwallCreditsService = context.Services?.Get<IAdsOfferwallCreditsService>();
    }

    public override string CMDName() => "CheckOfferwallCreditsCommand";

    protected override void OnExecute()
    {
        m_AdsOfferwallCreditsService?.CheckOfferWallCredits();
        Finish();
    }
}

/// <summary>Shows the offerwall reward screen and waits until it has closed.</summary>
public sealed class ShowOfferwallRewardCommand : WatchedCommand
{
    private IScreenHolder? m_ScreenHolder;

    public ShowOfferwallRewardCommand(int priority, HashString[] categories, ICondition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, categories, repeatable, blocking, important)
    {
        Condition = condition;
    }

    public override void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        base.Initialize(context);
        m_ScreenHolder = context.Services?.Get<IScreenHolder>();
    }

    public override string CMDName() => $"ShowScreen {typeof(OfferwallRewardScreen).FullName}";

    public override Dictionary<string, object> DEBUG_GetJournalData()
    {
        var data = base.DEBUG_GetJournalData();
        data["Screen"] = typeof(OfferwallRewardScreen).FullName!;
        return data;
    }

    public override void ForceClose() => m_ScreenHolder?.Close(typeof(OfferwallRewardScreen));

    public override string ToString() => $"{base.ToString()} - {typeof(OfferwallRewardScreen)}";

    protected override async Task RunAsync(CancellationToken cancellation)
    {
        if (m_ScreenHolder is { } holder)
        {
            Shown(await holder.Show(OfferwallRewardScreen.ID, addOnTop: true).WaitForHide().WaitAsync(cancellation));
        }
    }
}
