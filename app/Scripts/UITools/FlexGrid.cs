using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.UITools;

/// <summary>A square grid that sizes its cells so the children fill the grid's rectangle, however many there are.</summary>
public class FlexGrid : LayoutGroup
{
    public int Rows;

    public int Columns;

    public Vector2 CellSize;

    public Vector2 Spacing;

    public override void CalculateInputHorizontal()
    {
    }

    public override void CalculateInputVertical()
    {
    }

    public override void SetLayoutHorizontal() => SetupChildItems();

    public override void SetLayoutVertical()
    {
    }

    /// <summary>
    /// k × k cells for n children (k = ⌈√n⌉, counting inactive ones too), cells and the gaps between them spanning the
    /// rectangle exactly; the active children fill them row by row from the top left.
    /// </summary>
    public void SetupChildItems()
    {
        var n = Transform.ChildCount;
        var k = (int)Math.Ceiling(Math.Sqrt(n));
        Rows = Columns = k;
        if (k == 0)
        {
            CellSize = Vector2.Zero;
            return;
        }

        var size = new Vector2(Rectangle.Rect.width, Rectangle.Rect.height);
        CellSize = new Vector2((size.x - ((Columns - 1) * Spacing.x)) / Columns, (size.y - ((Rows - 1) * Spacing.y)) / Rows);
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % Columns;
            var row = i / Columns;
            SetChildAlongAxis(children[i], 0, column * (CellSize.x + Spacing.x), CellSize.x);
            SetChildAlongAxis(children[i], 1, row * (CellSize.y + Spacing.y), CellSize.y);
        }
    }
}
