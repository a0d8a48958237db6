using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Games.Coloring.UI;

/// <summary>
/// Keeps a grid's square cells small enough for every shown child to fit the grid's rectangle, never larger than
/// <see cref="Largest"/>: a palette of many swatches in a short panel (a wide window, or the banner's strip taken
/// from it) draws them smaller instead of spilling them over the panel's edge.
/// </summary>
public sealed class GridCellFit : Component
{
    public float Largest = 120f;

    private int m_Shown = -1;
    private Vector2 m_Size;

    /// <summary>Sizes the cells for the children shown now.</summary>
    public void Fit()
    {
        if (Transform is not RectangleTransform rect || Object.GetComponent<GridLayout>() is not { } grid)
        {
            return;
        }

        m_Shown = Shown(rect);
        m_Size = rect.Rect.Size;
        var columns = Math.Max(1, grid.ConstraintCount);
        var rows = Math.Max(1, (m_Shown + columns - 1) / columns);
        var padding = grid.Padding;
        var width = (m_Size.x - padding.Left - padding.Right - (grid.Spacing.x * (columns - 1))) / columns;
        var height = (m_Size.y - padding.Top - padding.Bottom - (grid.Spacing.y * (rows - 1))) / rows;
        var side = MathF.Max(1f, MathF.Min(Largest, MathF.Min(width, height)));
        if (grid.CellSize.x != side || grid.CellSize.y != side)
        {
            grid.CellSize = new Vector2(side, side);
        }
    }

    private static int Shown(RectangleTransform rect)
    {
        var shown = 0;
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.Children[i].Object.ActiveSelf)
            {
                shown++;
            }
        }

        return shown;
    }

    protected override void OnBegin() => Fit();

    protected override void OnRectResized() => Fit();

    // Swatches come and go with the palette shown: a change in their number refits the cells.
    protected override void OnFrame()
    {
        if (Transform is RectangleTransform rect && (Shown(rect) != m_Shown || rect.Rect.Size != m_Size))
        {
            Fit();
        }
    }
}
