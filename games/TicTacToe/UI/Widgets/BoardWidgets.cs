/*
 * Builds the visible board from tiles cloned off a template and draws the line over a win.
 * CreateTileWidgets has to run before the board can show anything, because it fills both the array
 * indexed by column and row and the flat list that the other methods read; until then a tile
 * lookup gives null and setting a symbol does nothing. A tap goes from a tile's button, through a
 * closure holding that tile's position, to TileClicked. Symbols go the other way, from
 * SetTileSymbol to the tile, which swaps its pictures, while ShowStreak turns two tiles into
 * points for the streak widget.
 */
using _App.Games.TicTacToe.Rules;
using _App.Games.TicTacToe.UI.Utils;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;

namespace _App.Games.TicTacToe.UI.Widgets;

/// <summary>One tile of the board: its tap area and the two symbol pictures, hidden while the tile is empty.</summary>
public sealed class TileWidget : Component
{
    public Image? m_ImageX;
    public Image? m_ImageO;
    public Button? m_Button;
    public float m_UndoAnimationDuration = 0.25f;

    /// <summary>
    /// The fade-out in progress, kept so that a later change of symbol can stop it before its
    /// closing callback hides the pictures.
    /// </summary>
    private Sequence? m_Undo;

    public UiEvent? ButtonClick => m_Button?.Clicked;

    /// <summary>
    /// The animated flag matters only for Symbol.None, where it chooses between a fade and an
    /// instant clear; X and O appear at once.
    /// </summary>
    public void SetSymbol(Symbol symbol, bool animated)
    {
        if (symbol == Symbol.None)
        {
            UndoSymbol(animated);
            return;
        }

        // A fade left running would go on lowering the opacity, and its callback would then hide
        // the symbol shown below.
        KillUndo();
        // Both pictures go off before one comes on, so replacing X by O can't leave the two
        // showing together.
        SetShown(m_ImageX, false);
        SetShown(m_ImageO, false);
        SetShown(GetImage(symbol), true);
    }

    public void UndoSymbol(bool animated)
    {
        KillUndo();
        if (!animated)
        {
            SetShown(m_ImageX, false);
            SetShown(m_ImageO, false);
            return;
        }

        var sequence = new Sequence { Target = this };
        foreach (var image in new[] { m_ImageX, m_ImageO })
        {
            if (image is not null)
            {
                sequence.Group(Tween.To(() => image.Opacity, v => image.Opacity = v, 0f, m_UndoAnimationDuration));
            }
        }

        // The pictures are hidden before their opacity returns to 1, so the faded symbol does not
        // flash back. The reset is needed because SetSymbol only switches objects on and off, and
        // would otherwise show a fully transparent picture.
        sequence.ChainCallback(() =>
        {
            SetShown(m_ImageX, false);
            SetShown(m_ImageO, false);
            ResetOpacity();
        });
        m_Undo = sequence;
        sequence.Play();
    }

    public void ResetTile() => UndoSymbol(false);

    /// <summary>
    /// Everything but O maps to the X picture, None included, which is why SetSymbol handles None
    /// before calling this.
    /// </summary>
    public Image? GetImage(Symbol symbol) => symbol == Symbol.O ? m_ImageO : m_ImageX;

    /// <summary>True when a symbol shows on the tile.</summary>
    public bool HasSymbol => (m_ImageX?.Object.ActiveSelf ?? false) || (m_ImageO?.Object.ActiveSelf ?? false);

    protected override void OnDestroyed() => KillUndo();

    private static void SetShown(Image? image, bool shown) => image?.Object.SetActive(shown);

    private void KillUndo()
    {
        // A fade stopped midway leaves the pictures half transparent, so they go back to full
        // opacity here. One that ran to its end has already done this in its own callback.
        if (m_Undo is { IsAlive: true } undo)
        {
            undo.Kill();
            ResetOpacity();
        }

        m_Undo = null;
    }

    private void ResetOpacity()
    {
        if (m_ImageX is not null)
        {
            m_ImageX.Opacity = 1f;
        }

        if (m_ImageO is not null)
        {
            m_ImageO.Opacity = 1f;
        }
    }
}

/// <summary>
/// Lays out one tile per board position in a square grid that fits its rectangle, reports taps by position and shows
/// the win line between two tiles. It recomputes the cells when its rectangle changes size.
/// </summary>
public sealed class BoardWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    public TileWidget? m_TileWidgetTemplate;
    public StreakWidget? m_StreakWidget;
    public GridLayout? m_GridLayoutGroup;

    /// <summary>
    /// The same tiles as in m_Tiles, held by column and row here and in creation order there. Both
    /// are filled and emptied together, and Centre relies on the list's order.
    /// </summary>
    private TileWidget[,] m_Grid = new TileWidget[0, 0];
    private readonly List<TileWidget> m_Tiles = [];

    public event Action<Vector2Int>? TileClicked;

    public int Columns => m_Grid.GetLength(0);

    /// <summary>
    /// Positions outside the board give null instead of throwing, and so does every position while
    /// the array is still 0 by 0.
    /// </summary>
    public TileWidget? GetTile(int x, int y) => x >= 0 && y >= 0 && x < m_Grid.GetLength(0) && y < m_Grid.GetLength(1) ? m_Grid[x, y] : null;

    public void Initialize(IContext context)
    {
    }

    public void DeInitialize()
    {
    }

    /// <exception cref="InvalidOperationException">The widget has no grid layout or tile template.</exception>
    public void CreateTileWidgets(Vector2Int boardSize)
    {
        var grid = m_GridLayoutGroup ?? throw new InvalidOperationException("The board has no grid layout.");
        var template = m_TileWidgetTemplate ?? throw new InvalidOperationException("The board has no tile template.");
        // The old tiles go only after the layout and template are known to exist, so a failed call
        // leaves the present board standing.
        Destroy();
        m_Grid = new TileWidget[boardSize.x, boardSize.y];
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = boardSize.x;
        UpdateCellSize(Side(), boardSize.x);
        // Rows form the outer loop so that a tile's list index is y * columns + x, the relation
        // Centre inverts. Swapping the loops would misplace both the tiles in the grid and the
        // ends of the win line.
        for (var y = 0; y < boardSize.y; y++)
        {
            for (var x = 0; x < boardSize.x; x++)
            {
                var tile = Objects.Instantiate(template.Object, grid.Transform, keepWorldPlacement: false).GetComponent<TileWidget>()!;
                tile.Object.Name = $"Tile{x}_{y}";
                tile.Object.SetActive(true);
                tile.UndoSymbol(false);
                // A new variable for each tile, because the closure below captures variables, not
                // values: capturing x and y directly would make every tap report the values they
                // hold after the loops.
                var position = new Vector2Int(x, y);
                tile.ButtonClick?.AddListener(() => TileClicked?.Invoke(position));
                m_Grid[x, y] = tile;
                m_Tiles.Add(tile);
            }
        }
    }

    /// <summary>Cells of side / columns, in whole units.</summary>
    public void UpdateCellSize(int side, int columns)
    {
        // Integer division drops the remainder: a side of 500 over 3 columns gives cells of 166
        // and leaves 2 units unused. The check on columns keeps zero out of the division.
        if (m_GridLayoutGroup is { } grid && columns > 0)
        {
            var cell = side / columns;
            grid.CellSize = new Vector2(cell, cell);
        }
    }

    public void SetTileSymbol(int x, int y, Symbol symbol) => GetTile(x, y)?.SetSymbol(symbol, true);

    public void ShowStreak(Vector2Int start, Vector2Int end, Symbol symbol, Action? onFinished)
    {
        // With no line to draw, the callback still runs, at once, so a caller waiting for the show
        // to end can carry on.
        if (GetTile(start.x, start.y) is not { } first || GetTile(end.x, end.y) is not { } last || m_StreakWidget is null)
        {
            onFinished?.Invoke();
            return;
        }

        m_StreakWidget.Show(Centre(first), Centre(last), symbol, true, Vector3.Zero, onFinished);
    }

    public void HideStreak(bool animate) => m_StreakWidget?.Hide(animate);

    public void Reset(bool animate)
    {
        for (var y = 0; y < m_Grid.GetLength(1); y++)
        {
            for (var x = 0; x < m_Grid.GetLength(0); x++)
            {
                // Tiles clear instantly whatever the flag says; animate reaches only the win line.
                m_Grid[x, y]?.UndoSymbol(false);
            }
        }

        m_StreakWidget?.Hide(animate);
    }

    public void Destroy()
    {
        foreach (var tile in m_Tiles)
        {
            if (!tile.IsDestroyed)
            {
                Objects.DestroyNow(tile.Object);
            }
        }

        m_Tiles.Clear();
        m_Grid = new TileWidget[0, 0];
        m_StreakWidget?.Hide(false);
    }

    /// <summary>
    /// Counts the cells alone, without spacing: three columns of 100 give 300 by 300.
    /// </summary>
    public Vector2 GetBoardTransformSize()
    {
        var cell = m_GridLayoutGroup?.CellSize ?? Vector2.Zero;
        var n = m_GridLayoutGroup?.ConstraintCount ?? 0;
        return new Vector2(cell.x * n, cell.y * n);
    }

    protected override void OnRectResized()
    {
        // A resize can arrive before any tile exists, when there is no column count to divide by.
        if (Columns > 0)
        {
            UpdateCellSize(Side(), Columns);
        }
    }

    private int Side()
    {
        var rect = ((RectangleTransform)Transform).Rect;
        return (int)Math.Min(rect.width, rect.height);
    }

    // The tile's centre in the grid's own coordinates, where the win line lies. The grid places its children from
    // its top-left corner, so a tile's place follows from its column and row.
    private Vector2 Centre(TileWidget tile)
    {
        // Example with 3 columns, 9 tiles, cells of 100 and spacing 10: index 5 is column 2, row
        // 1, and the grid measures 320 by 320. The centre is then x = -160 + 2 * 110 + 50 = 110
        // and y = 160 - 110 - 50 = 0, at the right edge of the middle row.
        var grid = m_GridLayoutGroup!;
        var index = m_Tiles.IndexOf(tile);
        var n = Math.Max(1, grid.ConstraintCount);
        var (x, y) = (index % n, index / n);
        var cell = grid.CellSize;
        // Rounds up, so a partly filled last row still counts as a row.
        var rows = (m_Tiles.Count + n - 1) / n;
        var width = (cell.x * n) + (grid.Spacing.x * (n - 1));
        var height = (cell.y * rows) + (grid.Spacing.y * (rows - 1));
        return new Vector2(
            (-width / 2f) + (x * (cell.x + grid.Spacing.x)) + (cell.x / 2f),
            (height / 2f) - (y * (cell.y + grid.Spacing.y)) - (cell.y / 2f));
    }
}
