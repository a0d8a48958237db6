using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Match;
using _App.Games.TicTacToe.Rules;
using _App.Games.TicTacToe.UI.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;

namespace _App.Games.TicTacToe.Game;

/// <summary>
/// The tic-tac-toe scene's root: registers the screen holder and the match services, shows the tic-tac-toe main menu
/// over the hub and plays until that menu is closed.
/// </summary>
public sealed class TicTacToeGameScene : GameSceneBase
{
    public TicTacToeScreenHolder? m_TicTacToeScreenHolder;

    private TicTacToeMainMenuScreen? m_MainMenu;

    /// <exception cref="InvalidOperationException">The scene has no screen holder.</exception>
    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        await base.Activate(dataDelivery);
        var holder = RequireHolder();
        ActivateHolder(holder);
        m_MainMenu = await holder.Show(TicTacToeMainMenuScreen.ID, addOnTop: true).WaitForShow();
        if (m_MainMenu is not null)
        {
            m_MainMenu.OnClose -= CloseGame;
            m_MainMenu.OnClose += CloseGame;
        }
    }

    public override void DeInitialize()
    {
        if (m_MainMenu is not null)
        {
            m_MainMenu.OnClose -= CloseGame;
        }

        base.DeInitialize();
    }

    protected override void RegisterDependencies(IDependencyManager<object> manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.Register(new object[]
        {
            RequireHolder(),
            new AIEngine(),
            new AIManager(),
            new TicTacToeGameManager(),
            new TicTacToeMatchManager(),
            new TicTacToeEngine(),
        });
    }

    private TicTacToeScreenHolder RequireHolder() =>
        m_TicTacToeScreenHolder ?? throw new InvalidOperationException("The tic-tac-toe scene has no screen holder.");
}

/// <summary>The tic-tac-toe scene's screen stack, over the screen tables of the settings.</summary>
public sealed class TicTacToeScreenHolder : GameScreenHolder
{
    protected override void OnCloseLastScreen()
    {
    }
}
