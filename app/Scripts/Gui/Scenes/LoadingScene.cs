using _App.Hub.Games.Shared.UI;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.UserData;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;

namespace _App.Hub.Scripts.Gui.Scenes;

/// <summary>
/// The transition scene's root: its progress bar follows the queue that brought the scene up. While the start-up
/// waits long on outside services the bar creeps on slowly (never back), so the child sees it is still working.
/// </summary>
public sealed class LoadingScene : BaseScene, IJobProgressInfo
{
    /// <summary>A wait shorter than this is an ordinary round trip: the bar does not creep.</summary>
    public const double CreepAfterSeconds = 1;

    /// <summary>How much of the bar a whole spent budget of outside waits creeps.</summary>
    public const float CreepOfBudget = 0.15f;

    public ProgressBarWidget? ProgressBar;

    /// <summary>The picture behind the bar, faded in once decoded.</summary>
    public LoadingBackground? Background;

    /// <summary>Covers the scene when the player's data cannot be opened, so that stop is never silent.</summary>
    public UserDataFailurePanel? DataFailurePanel;

    private IJobQueueProgressInfo? m_ProgressProvider;
    private OutsideWaitBudget? m_Budget;
    private float m_Shown;

    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        ArgumentNullException.ThrowIfNull(dataDelivery);
        m_Budget = dataDelivery.TryGet<RuntimeDataChannel>(out var channel) && channel is not null && channel.TryRead<OutsideWaitBudget>(out var budget) ? budget : null;
        m_Shown = 0f;
        if (dataDelivery.TryGet<IJobQueueProgressInfo>(out var provider))
        {
            m_ProgressProvider = provider;
            provider.SetProgressInfo(ProgressBar is null ? null : this);
        }

        await base.Activate(dataDelivery);
    }

    /// <summary>The queue's progress; a bar that crept ahead holds until the queue passes it.</summary>
    public void OnProgressChange(float progress)
    {
        if (progress >= m_Shown)
        {
            m_Shown = progress;
            ProgressBar?.OnProgressChange(progress);
        }
    }

    protected override void OnFrame()
    {
        if (ProgressBar is null || m_Budget is not { Seconds: > 0 } budget || budget.CurrentWaitSeconds < CreepAfterSeconds || budget.IsSpent)
        {
            return;
        }

        m_Shown = Math.Min(0.99f, m_Shown + (CreepOfBudget * FrameTime.UnscaledDelta / (float)budget.Seconds));
        ProgressBar.OnProgressChange(m_Shown);
    }

    protected override void RegisterDependencies(IDependencyManager<object> manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (DataFailurePanel is not null)
        {
            manager.Register(DataFailurePanel);
        }
    }

    public override void DeActivate()
    {
        m_ProgressProvider?.SetProgressInfo(null);
        m_ProgressProvider = null;
        m_Budget = null;
        m_Shown = 0f;
        ProgressBar?.OnProgressChange(0f);
        base.DeActivate();
    }
}
