/*
 * Stands in for a real loading screen in the start-up tests. Initialize and Activate set their
 * flags only after the base call has finished, and Activate then subscribes to the queue's
 * progress, which arrives through OnProgressChange.
 */
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;

namespace Quillmar.Game.Tests;

/// <summary>A loading scene's root that records its phases and the start-up queue's progress from its activation on.</summary>
internal sealed class ProgressLoadingScene : BaseScene, IJobProgressInfo
{
    public List<float> Values { get; } = [];

    public bool Initialized { get; private set; }

    public bool Active { get; private set; }

    public RuntimeDataChannel? Channel { get; private set; }

    public override async Task Initialize(IContext gameContext)
    {
        await base.Initialize(gameContext);
        Initialized = true;
    }

    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        await base.Activate(dataDelivery);
        Active = true;
        Channel = dataDelivery.Get<RuntimeDataChannel>();
        // Needs the queue's progress source in the delivery. Values stays empty until this call,
        // so reading its last entry earlier would throw.
        dataDelivery.Get<IJobQueueProgressInfo>().SetProgressInfo(this);
    }

    public override void DeActivate()
    {
        base.DeActivate();
        Active = false;
    }

    public void OnProgressChange(float progress) => Values.Add(progress);
}
