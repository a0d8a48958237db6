/*
 * Wraps children into rows and reports the resulting size to parent groups. During a rebuild,
 * Layout runs the horizontal input and set steps before the vertical pair, and the vertical steps
 * rely on the width being settled by then. The row break-up is stored nowhere: Rows() derives it
 * afresh from the current rectangle width and the children's preferred sizes, so the steps agree
 * as long as neither changes between them.
 */
namespace Quillmar.Engine.UI;

/// <summary>Where a flow row sits when it is narrower than the group.</summary>
public enum RowAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Children at their preferred sizes in rows, left to right, starting a new row when the next child's preferred width
/// does not fit (word-like chips and tags).
/// </summary>
public sealed class FlowLayout : LayoutGroup
{
    [Serialization.Serialized]
    private float m_SpacingX;

    [Serialization.Serialized]
    private float m_SpacingY;

    [Serialization.Serialized]
    private RowAlignment m_RowAlignment;

    public float SpacingX
    {
        get => m_SpacingX;
        set
        {
            m_SpacingX = value;
            MarkDirty();
        }
    }

    public float SpacingY
    {
        get => m_SpacingY;
        set
        {
            m_SpacingY = value;
            MarkDirty();
        }
    }

    public RowAlignment RowAlignment
    {
        get => m_RowAlignment;
        set
        {
            m_RowAlignment = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Minimum is the widest child, since rows can shrink to one child each; preferred puts all
    /// children in a single row. Widths 50, 80 and 30 with spacing 10 give 80 and 180, plus
    /// padding. The flexible value of -1 counts as 0 when Layout reads it.
    /// </summary>
    public override void CalculateInputHorizontal()
    {
        var widest = 0f;
        var total = 0f;
        var children = Children;
        foreach (var child in children)
        {
            var width = Layout.GetPreferred(child, 0);
            widest = MathF.Max(widest, width);
            total += width;
        }

        if (children.Count > 1)
        {
            total += m_SpacingX * (children.Count - 1);
        }

        SetLayoutInputForAxis(widest + Padding.Horizontal, total + Padding.Horizontal, -1f, 0);
    }

    public override void CalculateInputVertical()
    {
        // With no children there are no rows, and the clamp keeps the gap count from becoming -1,
        // leaving just the padding.
        var height = Padding.Vertical + Rows().Sum(r => r.Height) + (m_SpacingY * Math.Max(0, Rows().Count - 1));
        SetLayoutInputForAxis(height, height, -1f, 1);
    }

    public override void SetLayoutHorizontal()
    {
        var inner = Rectangle.Size.x - Padding.Horizontal;
        foreach (var row in Rows())
        {
            // The offset turns negative for Center and Right when a single child is wider than the
            // inner width.
            var x = Padding.Left + (m_RowAlignment switch
            {
                RowAlignment.Center => (inner - row.Width) / 2f,
                RowAlignment.Right => inner - row.Width,
                _ => 0f,
            });
            foreach (var child in row.Children)
            {
                var width = Layout.GetPreferred(child, 0);
                SetChildAlongAxis(child, 0, x, width);
                x += width + m_SpacingX;
            }
        }
    }

    public override void SetLayoutVertical()
    {
        var y = (float)Padding.Top;
        foreach (var row in Rows())
        {
            foreach (var child in row.Children)
            {
                // Children align to the top of their row and keep their own preferred height
                // rather than stretching to the row's.
                SetChildAlongAxis(child, 1, y, Layout.GetPreferred(child, 1));
            }

            y += row.Height + m_SpacingY;
        }
    }

    private List<Row> Rows()
    {
        var inner = Rectangle.Size.x - Padding.Horizontal;
        var rows = new List<Row>();
        Row? current = null;
        foreach (var child in Children)
        {
            var width = Layout.GetPreferred(child, 0);
            // A child wider than the inner width still gets a row of its own. With an inner width
            // of 100 and spacing 10, widths 40 and 50 fill the row exactly and a following 30
            // starts another; the small tolerance keeps rounding from breaking such an exact fit.
            if (current is null || (current.Children.Count > 0 && current.Width + m_SpacingX + width > inner + 0.001f))
            {
                current = new Row();
                rows.Add(current);
            }

            // Spacing is added only between children, so Width has no trailing gap to skew the
            // alignment.
            current.Width += (current.Children.Count > 0 ? m_SpacingX : 0f) + width;
            current.Height = MathF.Max(current.Height, Layout.GetPreferred(child, 1));
            current.Children.Add(child);
        }

        return rows;
    }

    private sealed class Row
    {
        public List<RectangleTransform> Children { get; } = [];

        public float Width { get; set; }

        public float Height { get; set; }
    }
}
