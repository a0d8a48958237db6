using _App.Hub.Games.Shared.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.UserData;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;

namespace _App.Hub.Scripts.Gui.Scenes;

/// <summary>The transition scene's root: its progress bar follows the queue that brought the scene up.</summary>
public sealed class LoadingScene : BaseScene
{
    public ProgressBarWidget? ProgressBar;

    /// <summary>The picture behind the bar, faded in once decoded.</summary>
    public LoadingBackground? Background;

    /// <summary>Covers the scene when the player's data cannot be opened, so that stop is never silent.</summary>
    public UserDataFailurePanel? DataFailurePanel;

    private IJobQueueProgressInfo? m_ProgressProvider;

    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        ArgumentNullException.ThrowIfNull(dataDelivery);
        if (dataDelivery.TryGet<IJobQueueProgressInfo>(out var provider))
        {
            m_ProgressProvider = provider;
            provider.SetProgressInfo(ProgressBar);
        }

        await base.Activate(dataDelivery);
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
        ProgressBar?.OnProgressChange(0f);
        base.DeActivate();
    }
}
