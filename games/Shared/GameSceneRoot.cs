using Quillmar.Engine;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens.Core;
using Quillmar.GameLoop;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Games.Shared;

/// <summary>
/// The common scene root of a mini-game: its camera stays off from initialisation until the scene starts, and its
/// first screen shows on the scene's own holder, made the active one so the shared screens open over the game.
/// </summary>
public abstract class GameSceneRoot : BaseScene
{
    public Camera? m_Camera;

    public override async Task Initialize(IContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        SetCamera(false);
        await base.Initialize(gameContext);
    }

    public override async Task StartScene()
    {
        await base.StartScene();
        SetCamera(true);
    }

    /// <summary>Makes <paramref name="holder"/> the application's active holder and shows the screen on top of it.</summary>
    protected async Task<TScreen?> ShowFirstScreen<TScreen>(IScreenHolder holder, ScreenId<TScreen> id)
        where TScreen : Component, IScreenView
    {
        ArgumentNullException.ThrowIfNull(holder);
        m_Context?.Services?.Get<ScreenHolderStack>()?.ActivateScreenHolder(holder);
        return await holder.Show(id, addOnTop: true).WaitForShow();
    }

    private void SetCamera(bool enabled)
    {
        if (m_Camera is { IsDestroyed: false } camera)
        {
            camera.Enabled = enabled;
        }
    }
}
