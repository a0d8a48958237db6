using _App.Hub.Games.Shared.RateUs;
using _App.Hub.Scripts.Conditions;
using _App.Hub.Scripts.Gui.Screens;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Platform;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.UserData.DataModules;
using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Commands;

/// <summary>
/// Shows the rate-us prompt and counts how it ended: a rating stops all later prompts, Later counts towards their
/// limit. A rating of 4 or 5 stars offers the store page, which opens only behind the parental gate.
/// </summary>
public sealed class ShowRateUsCommand : ScreenCommand<RateUsScreen>
{
    private CommonUserData? m_CommonData;
    private SessionData? m_SesstionData;
    private RateUsSettings? m_RateSettings;

    public ShowRateUsCommand(int priority, HashString[] categories, ICondition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, categories, condition, repeatable, blocking, important)
    {
    }

    public override void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        base.Initialize(context);
        m_CommonData = context.UserData?.Get<CommonUserData>(null);
        m_SesstionData = context.UserData?.Get<SessionData>(null);
        m_RateSettings = context.Settings?.Get<RateUsSettings>() ?? DataAsset.Create<RateUsSettings>();
    }

    /// <summary>
    /// At most one prompt a run, never after a rating, at most 7 put off with Later, not in the first session and not
    /// before 240 s of real time in the run.
    /// </summary>
    public static ICondition PromptCondition() => new AndCondition(
        new ConditionSessionShowCount(typeof(RateUsScreen), ConditionCompare.LESS, 1),
        new ConditionRateUsRated(ConditionCompare.LESS, 1),
        new ConditionRateUsShowed(ConditionCompare.LESS, 7),
        new ConditionSessionNumber(ConditionCompare.GREAT_EQUALS, 2),
        new ConditionSessionTime(ConditionCompare.GREAT, 240));

    protected override async Task RunAsync(CancellationToken cancellation)
    {
        if (ScreenHolder is not { } holder)
        {
            return;
        }

        var screen = Shown(await holder.Show(RateUsScreen.ID, addOnTop: true).WaitForHide().WaitAsync(cancellation));
        m_SesstionData?.AddScreenShow(screen.GetType());
        if (screen.LastCloseState == RateUsScreen.CloseState.RateUsClicked)
        {
            if (m_CommonData is { } rated)
            {
                rated.RateUsDialogRated++;
                rated.MarkAsDirty(false);
            }

            if (screen.Stars > 3 && await PassParentalGate(holder, cancellation))
            {
                Platform.OpenUrl(m_RateSettings!.StoreUrl);
            }

            return;
        }

        if (m_CommonData is { } later)
        {
            later.RateUsDialogShowCount++;
            later.MarkAsDirty(false);
        }
    }

    // The store page is for a grown-up: it opens only after the gate's sum was answered right.
    private static async Task<bool> PassParentalGate(IScreenHolder holder, CancellationToken cancellation)
    {
        var gate = Shown(await holder.Show(ParentLockPopup.ID, addOnTop: true).WaitForShow().WaitAsync(cancellation));
        return await gate.WaitForResult().WaitAsync(cancellation);
    }
}
