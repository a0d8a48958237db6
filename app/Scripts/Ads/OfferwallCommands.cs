/*
 * Two commands cover the two ends of offerwall credits: one requests them through
 * IAdsOfferwallCreditsService, the other presents the reward screen. The request finishes without
 * waiting for an answer, so new credits may arrive after the command has ended. The screen command
 * stays running until its screen is hidden or it is cancelled.
 */
using _App.Hub.Scripts.Commands;
using _App.Hub.Scripts.Gui.Screens;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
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
        // Runs even when no service was found, so a missing service cannot leave the command
        // unfinished.
        Finish();
    }
}

/// <summary>Shows the offerwall reward screen and waits until it has closed.</summary>
public sealed class ShowOfferwallRewardCommand : ScreenCommand<OfferwallRewardScreen>
{
    public ShowOfferwallRewardCommand(int priority, HashString[] categories, ICondition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, categories, condition, repeatable, blocking, important)
    {
    }

    protected override async Task RunAsync(CancellationToken cancellation)
    {
        if (ScreenHolder is { } holder)
        {
            // Cancelling ends this wait by throwing, so Shown is reached only with the result of a
            // screen that was hidden.
            Shown(await holder.Show(OfferwallRewardScreen.ID, addOnTop: true).WaitForHide().WaitAsync(cancellation));
        }
    }
}
