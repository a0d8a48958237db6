/*
 * Leads from the main menu to a running match through screens that each hand their choice to the
 * next in a parameter object. The main menu passes the game mode to the board choice. For two
 * local players the board choice builds both players and opens the game screen itself; for a
 * single player it passes the board on to the difficulty choice, which adds the computer opponent
 * and opens the game. Each screen opens the next one through its own ShowGate and ignores its back
 * button while that gate is busy. Initialize reads the settings and wires the buttons, so it has
 * to run before OnStart, and OnSetupBeforeShow has to store the passed choice before the player
 * picks anything.
 */
using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Game;
using _App.Games.TicTacToe.Rules;
using _App.Games.TicTacToe.UI.Utils;
using _App.Games.TicTacToe.UI.Widgets;
using Quillmar.Engine;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;

namespace _App.Games.TicTacToe.UI.Screens;

/// <summary>Whom the child plays against.</summary>
public enum TicTacToeGameMode
{
    SinglePlayer = 0,
    LocalMultiPlayer = 1,
}

/// <summary>The game's first screen: against the computer, or two children on one device; back leaves the game.</summary>
public sealed class TicTacToeMainMenuScreen : ScreenView<TicTacToeMainMenuScreen>, IInitializeWithContext<IContext>, IDeIInitialize, IBackKeyScreen
{
    public Button? m_BackButton;
    public Button? m_SinglePlayerButton;
    public Button? m_LocalMultiPlayerButton;

    private readonly ShowGate m_Gate = new();

    public event Action? OnClose;

    /// <exception cref="InvalidOperationException">The layout has no back button.</exception>
    public void Initialize(IContext context)
    {
        // Only the back button is mandatory, and it is checked before any listener is added, so a
        // failed initialisation leaves nothing wired. The two mode buttons may be missing from the
        // layout.
        var back = m_BackButton ?? throw new InvalidOperationException("The tic-tac-toe main menu has no back button.");
        back.Clicked.AddListener(CloseClick);
        m_SinglePlayerButton.SafeObject()?.Clicked.AddListener(SinglePlayerButtonClick);
        m_LocalMultiPlayerButton.SafeObject()?.Clicked.AddListener(MultiPlayerButtonClick);
    }

    public void DeInitialize()
    {
    }

    public void SinglePlayerButtonClick() => Open(TicTacToeGameMode.SinglePlayer);

    public void MultiPlayerButtonClick() => Open(TicTacToeGameMode.LocalMultiPlayer);

    /// <summary>
    /// Does not close the screen itself: it raises OnClose and leaves the rest to the subscribers.
    /// While the gate is busy the tap is dropped, not queued.
    /// </summary>
    public void CloseClick()
    {
        if (!m_Gate.IsBusy)
        {
            OnClose?.Invoke();
        }
    }

    /// <summary>The back key is the back button: it leaves the game while that button takes taps.</summary>
    public void OnBackKey()
    {
        // The pattern also fails on a null button, so a missing button makes the back key do
        // nothing.
        if (m_BackButton is { TakesTaps: true })
        {
            CloseClick();
        }
    }

    /// <summary>
    /// The round-end popup's Exit closes screens until it reaches this menu's ID, so this screen
    /// has to remain in the holder while the later ones are shown.
    /// </summary>
    private void Open(TicTacToeGameMode mode) =>
        m_Gate.TryShow(() => ScreenHolder?.Show(BoardConfigSelectionScreen.ID, new BoardConfigSelectionScreenParams { GameMode = mode }, addOnTop: true));
}

/// <summary>What the main menu passes to the board choice.</summary>
public sealed class BoardConfigSelectionScreenParams
{
    /// <summary>
    /// Left unset it is SinglePlayer, the enum's zero value, which leads on to the difficulty
    /// choice.
    /// </summary>
    public TicTacToeGameMode GameMode;
}

/// <summary>The board choice: one small preview per board of the settings.</summary>
public sealed class BoardConfigSelectionScreen
    : ScreenView<BoardConfigSelectionScreen, BoardConfigSelectionScreenParams>, IInitializeWithContext<IContext>, IDeIInitialize, IStarteable, IBackKeyScreen
{
    public Button? m_BackButton;
    public BoardConfigurationSelector? m_BoardConfigurationSelector;

    private readonly ShowGate m_Gate = new();
    private TicTacToeGeneralSettings? m_GeneralSettings;
    /// <summary>
    /// Written by OnSetupBeforeShow and read when a board is picked; it alone decides which screen
    /// follows.
    /// </summary>
    private TicTacToeGameMode m_GameMode;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // A context without settings is tolerated here; OnStart then has no boards to offer.
        m_GeneralSettings = context.Settings?.Get<TicTacToeGeneralSettings>();
        m_BackButton?.Clicked.AddListener(OnBackButtonClicked);
        if (m_BoardConfigurationSelector is not null)
        {
            m_BoardConfigurationSelector.BoardConfigurationSelected += OnBoardConfigurationSelected;
        }
    }

    /// <summary>
    /// Mirrors Initialize and has to name the same handler methods, since a listener is removed by
    /// matching the delegate that was added.
    /// </summary>
    public void DeInitialize()
    {
        m_BackButton?.Clicked.RemoveListener(OnBackButtonClicked);
        if (m_BoardConfigurationSelector is not null)
        {
            m_BoardConfigurationSelector.BoardConfigurationSelected -= OnBoardConfigurationSelected;
        }
    }

    /// <summary>
    /// Without settings the selector gets an empty list instead of null, so no board can be picked.
    /// </summary>
    public void OnStart() => m_BoardConfigurationSelector?.Generate(m_GeneralSettings?.Configurations ?? []);

    public void OnBackButtonClicked()
    {
        if (!m_Gate.IsBusy)
        {
            CloseScreen();
        }
    }

    /// <summary>The back key is the back button while that button takes taps.</summary>
    public void OnBackKey()
    {
        if (m_BackButton is { TakesTaps: true })
        {
            OnBackButtonClicked();
        }
    }

    public void OnBoardConfigurationSelected(BoardConfiguration boardConfiguration)
    {
        // A mode outside these two cases opens nothing.
        switch (m_GameMode)
        {
            case TicTacToeGameMode.LocalMultiPlayer:
                // The order matters: the game screen starts the match with index 0, so "Player"
                // with O moves first. New Player objects are made for each match, which suits
                // their comparison by identity, and Difficulty stays None because no computer
                // plays.
                OpenGame(boardConfiguration, TicTacToeGameMode.LocalMultiPlayer,
                [
                    new Player { Name = "Player", PlayerType = PlayerType.Human, Symbol = Symbol.O },
                    new Player { Name = "Opponent", PlayerType = PlayerType.Human, Symbol = Symbol.X },
                ]);
                break;
            case TicTacToeGameMode.SinglePlayer:
                m_Gate.TryShow(() => ScreenHolder?.Show(DifficultySelectionScreen.ID, new DifficultySelectionScreenParams { BoardConfiguration = boardConfiguration }, addOnTop: true));
                break;
        }
    }

    public void OpenGame(BoardConfiguration boardConfiguration, TicTacToeGameMode gameMode, Player[] players) =>
        m_Gate.TryShow(() => ScreenHolder?.Show(
            TicTacToeGameScreen.ID,
            new TicTacToeGameScreenParameters { BoardConfiguration = boardConfiguration, GameMode = gameMode, Players = players },
            addOnTop: true));

    protected override Task OnSetupBeforeShow(BoardConfigSelectionScreenParams featureContext)
    {
        ArgumentNullException.ThrowIfNull(featureContext);
        m_GameMode = featureContext.GameMode;
        return Task.CompletedTask;
    }
}

/// <summary>What the board choice passes to the difficulty choice.</summary>
public sealed class DifficultySelectionScreenParams
{
    /// <summary>
    /// Starts as a 3, 3 board, so a caller that sets nothing still passes a usable value.
    /// </summary>
    public BoardConfiguration BoardConfiguration { get; set; } = new(3, 3);
}

/// <summary>The difficulty choice: one button per difficulty group of the computer's settings.</summary>
public sealed class DifficultySelectionScreen
    : ScreenView<DifficultySelectionScreen, DifficultySelectionScreenParams>, IInitializeWithContext<IContext>, IDeIInitialize, IStarteable, IBackKeyScreen
{
    public TicTacToeButton? m_ButtonTemplate;
    public Button? m_BackButton;
    public RectangleTransform? m_ButtonsLayout;

    /// <summary>The difficulty pictures of the shipped art, used where a group names no icon of its own.</summary>
    public Quillmar.Engine.Rendering.Sprite?[] m_DifficultyIcons = [];

    private readonly ShowGate m_Gate = new();
    /// <summary>
    /// Filled by OnStart in the order of the settings' groups, so a button's position here equals
    /// its group's index.
    /// </summary>
    private readonly List<TicTacToeButton> m_Buttons = [];
    private TicTacToeAISettingCollection? m_AISettingsCollection;
    private DifficultySelectionScreenParams? m_ScreenParams;

    public IReadOnlyList<TicTacToeButton> Buttons => m_Buttons;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_AISettingsCollection = context.Settings?.Get<TicTacToeAISettingCollection>();
        m_BackButton?.Clicked.AddListener(OnBackButtonClicked);
    }

    public void DeInitialize() => m_BackButton?.Clicked.RemoveListener(OnBackButtonClicked);

    public void OnStart()
    {
        // The template, the layout and the settings are all needed; if one is missing the screen
        // shows no difficulty buttons and only back remains.
        if (m_ButtonTemplate is null || m_ButtonsLayout is null || m_AISettingsCollection is null)
        {
            return;
        }

        var groups = m_AISettingsCollection.AIGroupSettings;
        for (var i = 0; i < groups.Count; i++)
        {
            // A copy made per iteration for the click handler below. A for loop has one shared
            // variable, so capturing i would make each button read index groups.Count, past the
            // end of the list.
            var index = i;
            var group = groups[i];
            var button = Objects.Instantiate(m_ButtonTemplate.Object, m_ButtonsLayout, keepWorldPlacement: false).GetComponent<TicTacToeButton>()!;
            button.Object.Name = "Difficulty" + group.Difficulty;
            // Switches the copy on explicitly, so the template itself can be kept inactive in the
            // layout.
            button.Object.SetActive(true);
            // The group's own icon wins, then the picture by difficulty; the result may still be
            // null.
            var icon = group.Icon ?? Icon(group.Difficulty);
            // A group without a name is labelled with its enum name, for example "Medium".
            button.SetData(icon, string.IsNullOrEmpty(group.Name) ? group.Difficulty.ToString() : group.Name);
            // The difficulty is looked up at the click, not when the button is built, so the
            // groups must keep their order and count while the buttons exist.
            button.Button?.Clicked.AddListener(() => OpenGame(m_AISettingsCollection.AIGroupSettings[index].Difficulty));
            m_Buttons.Add(button);
        }
    }

    public void OpenGame(AIDifficulty difficulty)
    {
        // The fallback board applies when no parameters, or parameters without a board, were
        // stored before the pick.
        var configuration = m_ScreenParams?.BoardConfiguration ?? new BoardConfiguration(3, 3);
        // The human comes first and so opens the match with O. Only the computer player carries
        // the chosen difficulty; the human's None is just a filler.
        Player[] players =
        [
            new Player { Name = "Player", PlayerType = PlayerType.Human, Symbol = Symbol.O, Difficulty = AIDifficulty.None },
            new Player { Name = "Opponent", PlayerType = PlayerType.AI, Symbol = Symbol.X, Difficulty = difficulty },
        ];
        m_Gate.TryShow(() => ScreenHolder?.Show(
            TicTacToeGameScreen.ID,
            new TicTacToeGameScreenParameters { BoardConfiguration = configuration, GameMode = TicTacToeGameMode.SinglePlayer, Players = players },
            addOnTop: true));
    }

    public void OnBackButtonClicked()
    {
        if (!m_Gate.IsBusy)
        {
            CloseScreen();
        }
    }

    /// <summary>The back key is the back button while that button takes taps.</summary>
    public void OnBackKey()
    {
        if (m_BackButton is { TakesTaps: true })
        {
            OnBackButtonClicked();
        }
    }

    protected override Task OnSetupBeforeShow(DifficultySelectionScreenParams featureContext)
    {
        // Stored without a null check, because OpenGame copes with null by using its fallback
        // board.
        m_ScreenParams = featureContext;
        return Task.CompletedTask;
    }

    private Quillmar.Engine.Rendering.Sprite? Icon(AIDifficulty difficulty)
    {
        // Pictures start at Easy: Easy (1) maps to index 0 and Hard (3) to index 2. None gives -1
        // and yields null, as does a difficulty beyond the end of a shorter array, so the order of
        // m_DifficultyIcons must follow the enum.
        var index = (int)difficulty - 1;
        return index >= 0 && index < m_DifficultyIcons.Length ? m_DifficultyIcons[index] : null;
    }
}
