using Quillmar.Framework.Core;
using Quillmar.Framework.Services;

namespace Quillmar.Game;

/// <summary>
/// A component of the loading scene that takes part in its flow; it finds the queue's progress
/// (<see cref="Quillmar.Framework.Core.Jobs.IJobQueueProgressInfo"/>) and the run's data channel in the delivery.
/// </summary>
public interface ILoadingSceneView
{
    void Initialize(IContext context);

    void Activate(RuntimeDataDelivery delivery);

    void DeActivate();
}
