using Quillmar.Framework.Core;
using Quillmar.Framework.Services;

namespace Quillmar.GameLoop;

/// <summary>The scene root the scene jobs drive: one per loaded scene, on one of its root objects.</summary>
public interface IScene
{
    Task Initialize(IContext gameContext);

    void DeInitialize();

    Task StartScene();

    void FinishScene();

    Task Activate(RuntimeDataDelivery dataDelivery);

    void DeActivate();
}
