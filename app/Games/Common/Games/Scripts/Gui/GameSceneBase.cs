using Quillmar.Engine;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.GameLoop;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>
/// A mini-game scene's root and running game: its camera is off until the scene starts, its holder becomes the
/// application's active one, and <see cref="Play"/> runs a frame at a time until <see cref="CloseGame"/>.
/// </summary>
public abstract class GameSceneBase : BaseScene, IGame
{
    public Camera? m_Camera;

    private bool m_Running;

    public bool IsRunning => m_Running;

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

    public async Task<GameResult> Play()
    {
        m_Running = true;
        while (m_Running && !IsDestroyed)
        {
            await Frame.Next();
        }

        return new GameResult();
    }

    public void CloseGame() => m_Running = false;

    /// <summary>The shared screens (no internet, the testers' menu) open on the active holder, so they show over the game.</summary>
    protected void ActivateHolder(GameScreenHolder holder) => m_Context?.Services?.Get<ScreenHolderStack>()?.ActivateScreenHolder(holder);

    private void SetCamera(bool enabled)
    {
        if (m_Camera is { IsDestroyed: false } camera)
        {
            camera.Enabled = enabled;
        }
    }
}
