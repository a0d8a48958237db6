using Quillmar.Engine;
using Quillmar.Engine.Mathematics;

namespace _App.Games.TicTacToe.UI.Widgets;

/// <summary>
/// Places the play screen's parts for the window's shape: in a wide window the board fills the room left of a column
/// with the score board over undo; in a tall one the back button, the score board and undo share the top row and the
/// board takes the width under them. The screen itself ends above the advertising banner.
/// The board slides inside its own area, which clips it, so it never passes over the other parts.
/// </summary>
public sealed class GameScreenLayout : Component
{
    /// <summary>Room between the parts and around the window's edge, in the canvas's units.</summary>
    public const float Margin = 20f;

    /// <summary>The board panel's rim around the cells, in the canvas's units.</summary>
    public const float PanelRim = 40f;

    public RectangleTransform? m_BoardArea;
    public RectangleTransform? m_Board;
    public RectangleTransform? m_ScoreBoard;
    public RectangleTransform? m_Back;
    public RectangleTransform[] m_SideButtons = [];

    /// <summary>True when the parts are stacked for a tall window.</summary>
    public bool IsTall { get; private set; }

    /// <summary>Places every part for the screen's current size.</summary>
    public void Arrange()
    {
        if (Transform is not RectangleTransform root || m_BoardArea is not { } area || m_Board is not { } board)
        {
            return;
        }

        var size = root.Rect.Size;
        if (size.x <= 0f || size.y <= 0f)
        {
            return;
        }

        var back = m_Back?.SizeDelta ?? Vector2.Zero;
        var score = m_ScoreBoard?.SizeDelta ?? Vector2.Zero;
        var button = m_SideButtons.Length > 0 ? m_SideButtons[0].SizeDelta : Vector2.Zero;

        // Wide: [back] [board area] [score over undo].
        var column = Math.Max(score.x, button.x);
        var wideLeft = Margin + back.x + Margin;
        var wideRight = size.x - Margin - column - Margin;
        var wideArea = Rect.MinMax(wideLeft, 0f, wideRight, size.y);
        var wideSide = Math.Min(wideArea.width, wideArea.height - (2 * Margin));

        // Tall: [back] [score] [undo] over the board area.
        var top = Margin + Math.Max(score.y, Math.Max(back.y, button.y)) + Margin;
        var tallArea = Rect.MinMax(0f, 0f, size.x, size.y - top);
        var tallSide = Math.Min(tallArea.width - (2 * Margin), tallArea.height - (2 * Margin));

        IsTall = tallSide > wideSide;
        var chosen = IsTall ? tallArea : wideArea;
        var side = Math.Max(0f, IsTall ? tallSide : wideSide);
        Place(area, chosen, size);
        board.SizeDelta = new Vector2(Math.Max(0f, side - (2 * PanelRim)), Math.Max(0f, side - (2 * PanelRim)));

        if (IsTall)
        {
            // A tall window has room to spare above the board: the score board grows, up to half as large again, as
            // far as the row's width allows and the board keeps the whole width.
            var byWidth = (size.x - (4 * Margin) - back.x - button.x) / Math.Max(1f, score.x);
            var byHeight = score.y <= 0f ? 1f : (size.y - size.x - (2 * Margin)) / score.y;
            var grow = Math.Clamp(Math.Min(byWidth, byHeight), 1f, LargestScoreBoard);
            var row = (2 * Margin) + Math.Max(score.y * grow, Math.Max(back.y, button.y));
            var rowArea = Rect.MinMax(0f, 0f, size.x, size.y - row);
            Place(area, rowArea, size);
            var rowSide = Math.Max(0f, Math.Min(rowArea.width, rowArea.height) - (2 * Margin));
            board.SizeDelta = new Vector2(Math.Max(0f, rowSide - (2 * PanelRim)), Math.Max(0f, rowSide - (2 * PanelRim)));
            var rowY = size.y - (row / 2f);
            ScaleScoreBoard(grow);
            PlaceCentre(m_Back, new Vector2(Margin + (back.x / 2f), rowY), size);
            PlaceCentre(m_ScoreBoard, new Vector2(size.x / 2f, rowY), size);
            foreach (var sideButton in m_SideButtons)
            {
                PlaceCentre(sideButton, new Vector2(size.x - Margin - (button.x / 2f), rowY), size);
            }

            return;
        }

        ScaleScoreBoard(1f);

        // The column's score board and undo stand together in the middle of the board's height.
        var columnX = size.x - Margin - (column / 2f);
        var group = score.y + (2 * Margin) + button.y;
        var middle = chosen.y + (chosen.height / 2f);
        PlaceCentre(m_Back, new Vector2(Margin + (back.x / 2f), size.y - Margin - (back.y / 2f)), size);
        PlaceCentre(m_ScoreBoard, new Vector2(columnX, middle + (group / 2f) - (score.y / 2f)), size);
        foreach (var sideButton in m_SideButtons)
        {
            PlaceCentre(sideButton, new Vector2(columnX, middle - (group / 2f) + (button.y / 2f)), size);
        }
    }

    /// <summary>The most the score board of a tall window grows.</summary>
    public const float LargestScoreBoard = 1.5f;

    protected override void OnBegin() => Arrange();

    private void ScaleScoreBoard(float scale)
    {
        var local = new Vector3(scale, scale, 1f);
        if (m_ScoreBoard is { } score && score.LocalScale != local)
        {
            score.LocalScale = local;
        }
    }

    protected override void OnRectResized() => Arrange();

    // A part anchored at the screen's middle, its centre at a point measured from the screen's lower-left corner.
    private static void PlaceCentre(RectangleTransform? rect, Vector2 centre, Vector2 screen)
    {
        if (rect is null)
        {
            return;
        }

        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Half;
        rect.AnchoredPosition = centre - (screen * 0.5f);
    }

    private static void Place(RectangleTransform rect, Rect area, Vector2 screen)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Half;
        rect.SizeDelta = new Vector2(Math.Max(0f, area.width), Math.Max(0f, area.height));
        rect.AnchoredPosition = area.Center - (screen * 0.5f);
    }
}
