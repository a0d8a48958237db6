using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Match;
using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Core;
using Quillmar.Framework.Randomization;
using Quillmar.Framework.Services;
using Quillmar.Game;
using Quillmar.GameLoop;

namespace _App.Games.Tests.TicTacToe;

/// <summary>Tests that run the engine's frame loop on the headless host run one after another.</summary>
[CollectionDefinition(nameof(MatchScene), DisableParallelization = true)]
public sealed class MatchSceneCollection
{
}

/// <summary>
/// The tic-tac-toe scene services in a container on the headless host, as the scene registers them, with the
/// shipped AI settings and a random source the test picks. Disposing fails the test on logged errors or failed flows.
/// </summary>
internal sealed class MatchScene : IDisposable
{
    private readonly DependencyManager<object, IContext> m_Container;

    private MatchScene(IRandom random)
    {
        Host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.1f });
        var context = new GameContext(new AppEventsHandler()) { Settings = new AISettingsProvider() };
        m_Container = new DependencyManager<object, IContext>(context, registerDependenciesSelf: true, enableTests: false);
        context.Services = m_Container;
        m_Container.Register(random);
        m_Container.Register(new AIEngine(random));
        m_Container.Register(AI);
        m_Container.Register(Flow);
        m_Container.Register(new TicTacToeMatchManager());
        m_Container.Register(Engine);
    }

    public HeadlessHost Host { get; }

    public AIManager AI { get; } = new();

    public TicTacToeGameManager Flow { get; } = new();

    public TicTacToeEngine Engine { get; } = new();

    /// <summary>
    /// Starts the host on the calling thread, whose frame context the test then keeps (an async helper would hand the
    /// test its old context back), and initialises the services, which all initialise at once.
    /// </summary>
    public static MatchScene Start(IRandom? random = null)
    {
        var scene = new MatchScene(random ?? new SeedRandom(7));
        var initialized = scene.m_Container.Initialize();
        if (!initialized.IsCompletedSuccessfully)
        {
            scene.Host.Dispose();
            throw new InvalidOperationException("The tic-tac-toe services did not initialise at once.", initialized.Exception);
        }

        return scene;
    }

    public static Player Human(string name, Symbol symbol) => new() { Name = name, PlayerType = PlayerType.Human, Symbol = symbol };

    public static Player Computer(AIDifficulty difficulty, Symbol symbol = Symbol.X) =>
        new() { Name = "Opponent", PlayerType = PlayerType.AI, Symbol = symbol, Difficulty = difficulty };

    /// <summary>Starts a 3 × 3 match of a person (O) against the computer (X); returns the person.</summary>
    public Player AgainstComputer(AIDifficulty difficulty, int starter)
    {
        var person = Human("Player", Symbol.O);
        Flow.Initialize(new BoardConfiguration(3, 3), [person, Computer(difficulty)], starter);
        return person;
    }

    public int Count(Symbol symbol)
    {
        var board = Engine.CurrentBoardState;
        var count = 0;
        for (var x = 0; x < board.ColumnCount; x++)
        {
            for (var y = 0; y < board.RowCount; y++)
            {
                count += board[x, y].Symbol == symbol ? 1 : 0;
            }
        }

        return count;
    }

    public void Dispose()
    {
        m_Container.DeInitialize();
        Host.Dispose();
    }
}
