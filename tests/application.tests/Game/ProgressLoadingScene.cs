using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;

namespace Quillmar.Game.Tests;

/// <summary>A loading scene's root that records the start-up queue's progress from its activation on.</summary>
internal sealed class ProgressLoadingScene : BaseScene, IJobProgressInfo
{
    public List<float> Values { get; } = [];

    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        await base.Activate(dataDelivery);
        dataDelivery.Get<IJobQueueProgressInfo>().SetProgressInfo(this);
    }

    public void OnProgressChange(float progress) => Values.Add(progress);
}
