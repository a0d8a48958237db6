/*
 * Checks where the layout groups put their children and which preferred sizes they report. A test
 * adds a group to a UiScene, gives it children with fixed preferred sizes through Child, and runs
 * the layout either at once with Layout.RebuildNow or through the host's frames. Positions are
 * read back with Boxes, which turns them into text measured from the group's top left corner, so
 * one string covers position, size and child order. Sizes must be read after the rebuild, since
 * setting properties alone is not relied on to move anything.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.UI;

[Collection("Engine")]
public sealed class LayoutTests
{
    /// <summary>Child boxes as "x,y,w,h" in the group's space with y measured down from the group's top edge.</summary>
    private static string Boxes(RectangleTransform group)
    {
        // Local positions are relative to the group's pivot with y upwards, so x is shifted by the
        // group's left edge and y is flipped at its top. With centred pivots in a 300 by 100
        // group, a 50 by 20 child at (-115, 35) gives x = -115 - 25 + 150 = 10 and y = 50 - (35 +
        // 10) = 5.
        var parts = new List<string>();
        var top = group.Rect.YMax;
        foreach (var child in group.Children)
        {
            var rect = (RectangleTransform)child;
            var p = rect.LocalPosition;
            var r = rect.Rect;
            parts.Add($"{p.x + r.x - group.Rect.x:0.#},{top - (p.y + r.YMax):0.#},{r.width:0.#},{r.height:0.#}");
        }

        return string.Join(" ", parts);
    }

    private static RectangleTransform Child(Transform parent, float preferredWidth, float preferredHeight, float flexibleWidth = -1f)
    {
        var obj = SceneObject.CreateUi("Item", parent);
        var element = obj.AddComponent<LayoutElement>();
        element.PreferredWidth = preferredWidth;
        element.PreferredHeight = preferredHeight;
        element.FlexibleWidth = flexibleWidth;
        return obj.RectTransform!;
    }

    /// <summary>
    /// The padding leaves 280 by 90, and the children with their gap need 50 + 10 + 30 = 90 across.
    /// UpperRight starts at 300 - 10 - 90 = 200, MiddleCenter at 10 + (280 - 90) / 2 = 105.
    /// Expanding splits the surplus of 190 evenly, so the widths become 50 + 95 and 30 + 95.
    /// </summary>
    [Theory]
    [InlineData(false, TextAlignment.UpperLeft, "10,5,50,20 70,5,30,40")]
    [InlineData(false, TextAlignment.UpperRight, "200,5,50,20 260,5,30,40")]
    [InlineData(false, TextAlignment.MiddleCenter, "105,40,50,20 165,30,30,40")]
    [InlineData(true, TextAlignment.UpperLeft, "10,5,145,90 165,5,125,90")]
    public void Horizontal_groups_place_children_by_preferred_size_spacing_padding_and_alignment(bool expand, TextAlignment alignment, string expected)
    {
        using var ui = new UiScene();
        var group = ui.Add<HorizontalLayout>("Row", new Vector2(300, 300), new Vector2(300, 100));
        group.Padding = new Padding(10, 10, 5, 5);
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        group.ChildForceExpandWidth = expand;
        group.ChildForceExpandHeight = expand;
        group.ControlChildHeight = true;
        Child(group.Transform, 50, 20);
        Child(group.Transform, 30, 40);
        if (!expand)
        {
            group.ChildForceExpandHeight = false;
        }

        Layout.RebuildNow(group.Rectangle);

        Assert.Equal(expected, Boxes(group.Rectangle));
        // Preferred size comes from children, spacing and padding alone, so it is the same for
        // each case, whatever the group's real size, alignment or expansion. Across the row the
        // tallest child counts, not the sum.
        Assert.Equal(10 + 50 + 10 + 30 + 10, group.PreferredWidth);
        Assert.Equal(40 + 10, group.PreferredHeight);
    }

    [Fact]
    public void Vertical_groups_share_surplus_by_flexible_size_and_skip_inactive_and_ignored_children()
    {
        using var ui = new UiScene();
        var group = ui.Add<VerticalLayout>("Column", new Vector2(300, 300), new Vector2(100, 200));
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = true;
        var a = Child(group.Transform, 100, 40);
        a.Object.GetComponent<LayoutElement>()!.FlexibleHeight = 1;
        // Both skipped children ask for 500, more than the whole column, so counting either one
        // would leave no surplus and upset the sizes checked below.
        var hidden = Child(group.Transform, 100, 500);
        hidden.Object.SetActive(false);
        var ignored = Child(group.Transform, 100, 500);
        ignored.Object.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var b = Child(group.Transform, 100, 60);
        b.Object.GetComponent<LayoutElement>()!.FlexibleHeight = 3;

        Layout.RebuildNow(group.Rectangle);

        // 100 px of surplus: a gets a quarter, b three quarters.
        Assert.Equal(65f, a.Size.y, 2);
        Assert.Equal(135f, b.Size.y, 2);
        Assert.Equal(100f, b.Size.x, 2);
    }

    /// <summary>
    /// Cells step by 50 across and 40 down, which is cell size plus spacing. Three cells in two
    /// columns make a block of 90 by 70. LowerRight puts the first cell in that block's lower right
    /// corner, at (50, 40), and fills leftwards and then upwards, while the block itself stays at
    /// the group's top left.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, "0,0,40,30 50,0,40,30 0,40,40,30")]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridCorner.UpperLeft, "0,0,40,30 50,0,40,30 100,0,40,30")]
    [InlineData(GridConstraint.FixedRowCount, 3, GridCorner.UpperLeft, "0,0,40,30 0,40,40,30 0,80,40,30")]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.LowerRight, "50,40,40,30 0,40,40,30 50,0,40,30")]
    public void Grids_fill_row_by_row_from_the_first_child(GridConstraint constraint, int count, GridCorner corner, string expected)
    {
        using var ui = new UiScene();
        var grid = ui.Add<GridLayout>("Grid", new Vector2(300, 300), new Vector2(400, 400));
        grid.CellSize = new Vector2(40, 30);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        for (var i = 0; i < 3; i++)
        {
            // These cells carry no LayoutElement, because the grid sizes them from CellSize.
            SceneObject.CreateUi("Cell", grid.Transform);
        }

        Layout.RebuildNow(grid.Rectangle);

        Assert.Equal(expected, Boxes(grid.Rectangle));
    }

    [Fact]
    public void Flow_groups_wrap_when_the_next_child_does_not_fit()
    {
        using var ui = new UiScene();
        var flow = ui.Add<FlowLayout>("Flow", new Vector2(300, 300), new Vector2(100, 300));
        flow.SpacingX = 10;
        flow.SpacingY = 5;
        // The first two need 40 + 10 + 50 = 100 and fit exactly, so a full row must not wrap
        // early. The 60 wide child opens a new row at 30 + 5 = 35, below the taller of the first
        // two, and the last one again ends exactly at 100.
        Child(flow.Transform, 40, 20);
        Child(flow.Transform, 50, 30);
        Child(flow.Transform, 60, 10);
        Child(flow.Transform, 30, 10);

        Layout.RebuildNow(flow.Rectangle);

        Assert.Equal("0,0,40,20 50,0,50,30 0,35,60,10 70,35,30,10", Boxes(flow.Rectangle));
        Assert.Equal(30 + 5 + 10, flow.PreferredHeight);
    }

    [Fact]
    public void Size_fitters_take_their_groups_preferred_size_and_notify_resizes()
    {
        using var ui = new UiScene();
        var group = ui.Add<VerticalLayout>("List", new Vector2(300, 300), new Vector2(100, 10));
        group.Spacing = 5;
        var fitter = group.Object.AddComponent<SizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        Child(group.Transform, 80, 20);
        Child(group.Transform, 120, 30);
        // A plain frame is stepped here in place of RebuildNow, so the fitter has to notice the
        // new children by itself.
        ui.Host.Step();

        Assert.Equal(new Vector2(120, 55), group.Rectangle.Size);

        // The third child is narrower than 120, so only the height grows: 55 + 5 + 45 = 105.
        Child(group.Transform, 50, 45);
        ui.Host.Step();
        Assert.Equal(new Vector2(120, 105), group.Rectangle.Size);
    }

    [Fact]
    public void Images_report_their_native_size_as_preferred_size()
    {
        using var ui = new UiScene();
        var group = ui.Add<HorizontalLayout>("Row", new Vector2(300, 300), new Vector2(400, 100));
        // With expansion on, the only child could be stretched over the 400 wide row, hiding the
        // 64 px it asks for.
        group.ChildForceExpandWidth = false;
        var image = SceneObject.CreateUi("Icon", group.Transform).AddComponent<Image>();
        image.Sprite = Engine.Rendering.Sprite.Create(new Engine.Rendering.Texture(64, 32));

        Layout.RebuildNow(group.Rectangle);

        Assert.Equal(64f, image.Rectangle.Size.x, 2);
    }
}
