/*
 * Fills the menu's board choice and its large buttons. The selector's Generate pairs
 * configurations with preview widgets by index, and each preview clones its cells, writes its size
 * label and fills its row of markers. A tap runs from the preview's button through ButtonClick to
 * the preview's event, which the selector passes on as its own. Generate has to come before a tap
 * can count, because a preview holds no configuration until then.
 */
using System.Globalization;
using _App.Games.TicTacToe.Rules;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Games.TicTacToe.UI.Widgets;

/// <summary>The board previews of the board choice, one widget per configuration, in the settings' order.</summary>
public sealed class BoardConfigurationSelector : ScreenWidget
{
    /// <summary>
    /// The index ties a widget to the configuration at the same place in the list. An empty slot is
    /// skipped, and its configuration gets no preview.
    /// </summary>
    public BoardConfigWidget?[] m_BoardConfigWidget = [];
    public GridLayout? m_GridLayoutGroup;

    public event Action<BoardConfiguration>? BoardConfigurationSelected;

    /// <exception cref="InvalidOperationException">There are fewer preview widgets than configurations.</exception>
    public void Generate(IReadOnlyList<BoardConfiguration> boardConfigurations)
    {
        ArgumentNullException.ThrowIfNull(boardConfigurations);
        // Checked before any widget is touched, so a list that is too long leaves the previews
        // unchanged.
        if (boardConfigurations.Count > m_BoardConfigWidget.Length)
        {
            throw new InvalidOperationException($"The board choice has {m_BoardConfigWidget.Length} previews for {boardConfigurations.Count} boards.");
        }

        var cell = m_GridLayoutGroup?.CellSize ?? new Vector2(300, 300);
        // The largest count is shared by all previews, so a marker has the same size on each of
        // them. The empty case is split off because Max throws on an empty sequence.
        var maxSymbolToWinCount = boardConfigurations.Count == 0 ? 1 : boardConfigurations.Max(c => c.SymbolsToWin);
        for (var i = 0; i < m_BoardConfigWidget.Length; i++)
        {
            var widget = m_BoardConfigWidget[i];
            if (widget is null)
            {
                continue;
            }

            // Widgets left over once the configurations run out are hidden.
            if (i >= boardConfigurations.Count)
            {
                widget.Object.SetActive(false);
                continue;
            }

            // The selector's event is read when the tap happens, so listeners who subscribe after
            // Generate are told as well.
            widget.BoardConfigurationSelected += configuration => BoardConfigurationSelected?.Invoke(configuration);
            widget.Generate(boardConfigurations[i], cell.x, cell.y, maxSymbolToWinCount);
        }
    }

    protected override void OnCreate() => m_GridLayoutGroup ??= Object.GetComponent<GridLayout>();
}

/// <summary>One board preview: a small grid of cells, the size label and the symbols-to-win row; a tap chooses it.</summary>
public sealed class BoardConfigWidget : Component
{
    /// <summary>The margin the preview grid leaves inside the selector's cell width.</summary>
    public const float CellMargin = 60f;

    public RectangleTransform? m_CellTemplate;
    public GridLayout? m_GridLayoutGroup;
    public UiText? m_BoardSizeText;
    public SymbolsToWinWidget? m_SymbolsToWinWidget;
    /// <summary>
    /// The fraction of the cell's width kept free on each side of the marker row; 0.1 leaves 80
    /// percent for the markers.
    /// </summary>
    public float m_SymbolToWinXAnchor = 0.1f;
    public Button? m_Button;

    private RectangleTransform? m_RectTransform;
    private BoardConfiguration? m_BoardConfiguration;

    public event Action<BoardConfiguration>? BoardConfigurationSelected;

    public BoardConfiguration? Configuration => m_BoardConfiguration;

    public void Generate(BoardConfiguration configuration, float gridLayoutCellSizeX, float gridLayoutCellSizeY, int maxSymbolToWinCount)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        m_BoardConfiguration = configuration;
        var (x, y) = (configuration.BoardSize.x, configuration.BoardSize.y);
        if (m_GridLayoutGroup is { } grid)
        {
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = x;
            // Falls back to a direct lookup in case Generate runs before OnCreate has stored the
            // transform.
            var rect = m_RectTransform ?? Object.RectTransform;
            // Adds the left and right offsets and drops the fraction. Even insets such as 20 and
            // -20 cancel to 0, and the column count then goes on unchanged.
            var k = rect is null ? 0 : (int)(rect.OffsetMin.x + rect.OffsetMax.x);
            UpdateCellSize(x - k, gridLayoutCellSizeX);
            if (m_CellTemplate is { } cell)
            {
                // The grid wraps after x columns, so x * y copies in a row fill the whole preview.
                for (var i = 0; i < x * y; i++)
                {
                    var copy = Objects.Instantiate(cell.Object, grid.Transform, keepWorldPlacement: false);
                    copy.SetActive(true);
                }
            }
        }

        // Divides the free width by the largest count: with a cell 300 wide, an anchor of 0.1 and
        // at most 5 symbols, a marker is (300 - 60) / 5 = 48 wide. The lower bound of 1 prevents a
        // division by zero.
        m_SymbolsToWinWidget?.Create(
            configuration.SymbolsToWin,
            (gridLayoutCellSizeX - (gridLayoutCellSizeX * 2f * m_SymbolToWinXAnchor)) / Math.Max(1, maxSymbolToWinCount));
        if (m_BoardSizeText is not null)
        {
            m_BoardSizeText.Value = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", x, y);
        }
    }

    public void UpdateCellSize(int boardRowCount, float gridLayoutWidth)
    {
        // A cell width of 300 with 3 columns gives (300 - 60) / 3 = 80. A count of zero or less
        // keeps the present cell size, which matters because Generate subtracts k from the
        // columns.
        if (m_GridLayoutGroup is { } grid && boardRowCount > 0)
        {
            var side = (gridLayoutWidth - CellMargin) / boardRowCount;
            grid.CellSize = new Vector2(side, side);
        }
    }

    public void ButtonClick()
    {
        // A tap before Generate has no board to report and is ignored.
        if (m_BoardConfiguration is { } configuration)
        {
            BoardConfigurationSelected?.Invoke(configuration);
        }
    }

    protected override void OnCreate()
    {
        m_RectTransform = Object.RectTransform;
        // A button that was assigned beforehand is kept; only a missing one is looked up on the
        // same object.
        m_Button ??= Object.GetComponent<Button>();
        m_Button?.Clicked.AddListener(ButtonClick);
    }
}

/// <summary>A big menu button with a picture and a word beside it.</summary>
public sealed class TicTacToeButton : Component
{
    public Button? m_Button;
    public Image? m_Icon;
    public UiText? m_PostText;

    public Button? Button => m_Button;

    /// <summary>
    /// Either part may be absent and is then skipped. A null sprite is still written and so
    /// replaces the present picture.
    /// </summary>
    public void SetData(Sprite? sprite, string text)
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = sprite;
        }

        if (m_PostText is not null)
        {
            m_PostText.Value = text;
        }
    }
}

/// <summary>A difficulty list with no behaviour of its own; the difficulty screen builds its buttons itself.</summary>
public sealed class DifficultyList : ScreenWidget
{
    public Button? m_ButtonTemplate;

    public void DifficultyButtonClick()
    {
    }

    public void InstantiateButtons()
    {
    }

    protected override void OnCreate() => m_ButtonTemplate?.Clicked.AddListener(DifficultyButtonClick);
}
