/*
 * Checks the layout helpers by building small rectangles in a UiKitScene and comparing the
 * resulting geometry with numbers worked out by hand. Grid makes the 300 by 300 flex grid that the
 * grid tests share, and a host step lets the layout run before results are read. Components that
 * take up their settings on activation are added to an inactive object, configured and then
 * switched on. The last test covers finding components by interface.
 */
using _App.Hub.Scripts.UITools;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Hub.App.Tests.Scripts.UiKit;

public sealed class LayoutToolsTests
{
    /// <summary>
    /// The side k is the smallest whole number whose square holds the children, and a cell is (300
    /// - 10 * (k - 1)) / k. Ten children give k = 4 and (300 - 30) / 4 = 67.5. In the third case
    /// three of five children are active, yet k is 3: inactive children count towards the size but
    /// take no cell.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 3, 93.333f, new[] { 0f, 103.333f, 206.667f })]
    [InlineData(10, 0, 4, 67.5f, new[] { 0f, 77.5f, 155f, 232.5f })]
    [InlineData(5, 2, 3, 93.333f, new[] { 0f, 103.333f, 206.667f })]
    [InlineData(1, 0, 1, 300f, new[] { 0f })]
    public void A_flex_grid_sizes_square_cells_to_fill_its_rectangle(int children, int inactive, int k, float cell, float[] columnStarts)
    {
        using var scene = new UiKitScene();
        var (grid, items) = Grid(scene, children, inactive);

        scene.Host.Step();

        Assert.Equal((k, k), (grid.Rows, grid.Columns));
        Assert.Equal(cell, grid.CellSize.x, 0.01f);
        Assert.Equal(cell, grid.CellSize.y, 0.01f);
        var placed = items.Where(i => i.Object.ActiveSelf).ToList();
        for (var i = 0; i < placed.Count; i++)
        {
            var rect = placed[i].Rect;
            // AnchoredPosition refers to the pivot, so the pivot's share of the size is taken off
            // to get the left edge. A centred pivot at 150 with a width of 93.333 gives 103.333.
            // The y axis points up, so the top edge needs the sign turned.
            var left = placed[i].AnchoredPosition.x - (rect.width * placed[i].Pivot.x);
            var top = -placed[i].AnchoredPosition.y - (rect.height * (1f - placed[i].Pivot.y));
            // Cells fill row by row: with k = 3, item 4 is in column 1 and row 1. Cells and
            // spacing are square, so the same starts serve for columns and rows.
            Assert.Equal(columnStarts[i % k], left, 0.01f);
            Assert.Equal(columnStarts[i / k], top, 0.01f);
            Assert.Equal(cell, rect.width, 0.01f);
        }

        // The last cell of a full row ends on the edge.
        Assert.Equal(300f, columnStarts[^1] + cell, 0.01f);
    }

    [Fact]
    public void A_flex_grid_without_children_places_nothing()
    {
        using var scene = new UiKitScene();
        var (grid, _) = Grid(scene, 0, 0);
        scene.Host.Step();
        // Without children there are no columns to divide the width by, so rows, columns and cell
        // size must all be zero.
        Assert.Equal((0, 0, Vector2.Zero), (grid.Rows, grid.Columns, grid.CellSize));
    }

    [Fact]
    public void A_smart_fitter_grows_to_its_parent_but_keeps_larger_content()
    {
        using var scene = new UiKitScene();
        var parent = scene.Ui("Viewport", new Vector2(300, 200));
        var content = scene.Ui("Content", new Vector2(10, 10), parent);
        var fitter = content.Object.AddComponent<SmartContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        // Makes the parent's size a lower bound for the fitted size. The width becomes 300 because
        // the preferred 100 is less, while the height keeps the preferred 500 over the parent's
        // 200.
        fitter.MinSizeAsParent = true;
        var element = scene.Ui("Tall", new Vector2(100, 500), content).Object.AddComponent<LayoutElement>();
        content.Object.AddComponent<VerticalLayout>();
        element.PreferredWidth = 100;
        element.PreferredHeight = 500;

        scene.Host.Step(2);

        Assert.Equal(300f, content.Rect.width, 0.01f);
        Assert.Equal(500f, content.Rect.height, 0.01f);
    }

    [Fact]
    public void A_fractional_mask_pads_by_its_share_of_the_size()
    {
        using var scene = new UiKitScene();
        var rect = scene.Ui("Masked", new Vector2(200, 100));
        // The object stays inactive while the fractions are set, so they are in place when it is
        // switched on. No frame is stepped before the check.
        rect.Object.SetActive(false);
        var clip = rect.Object.AddComponent<ClipRect>();
        var mask = rect.Object.AddComponent<RectMask2DAdvanced>();
        (mask.m_Left, mask.m_Bottom, mask.m_Right, mask.m_Top) = (0.1f, 0.2f, 0.25f, 0.5f);

        rect.Object.SetActive(true);

        // The order is left, bottom, right, top. Left and right are shares of the width (0.1 * 200
        // = 20, 0.25 * 200 = 50), bottom and top shares of the height (0.2 * 100 = 20, 0.5 * 100 =
        // 50).
        Assert.Equal(new Vector4(20, 20, 50, 50), clip.Padding);
    }

    [Fact]
    public void The_pixel_density_follows_the_picture_height()
    {
        using var scene = new UiKitScene();
        var rect = scene.Ui("Frame", new Vector2(256, 256));
        rect.Object.SetActive(false);
        var texture = new Texture(64, 512) { Name = "Tall" };
        rect.Object.AddComponent<Image>().Sprite = Sprite.Create(texture);
        var convertor = rect.Object.AddComponent<PixelPerUnitConvertor>();

        rect.Object.SetActive(true);

        // A height of 512 against 256 gives 2; the picture's width of 64 would give 0.25, so a
        // mix-up of the two sides would show.
        Assert.Equal(2f, convertor.m_Image!.PixelsPerUnitMultiplier, 0.001f);
    }

    [Fact]
    public void Components_are_found_by_interface_in_scene_order_with_or_without_inactive_ones()
    {
        using var scene = new UiKitScene();
        var shown = scene.Ui("Shown", new Vector2(10, 10)).Object.AddComponent<FlexGrid>();
        var hidden = scene.Ui("Hidden", new Vector2(10, 10));
        var hiddenGrid = hidden.Object.AddComponent<FlexGrid>();
        hidden.Object.SetActive(false);

        // OfType keeps the flex grids, so other layout controllers in the scene do not disturb the
        // comparison.
        Assert.Equal([shown], InterfaceComponentFinder.FindOnActiveScene<ILayoutController>(false).OfType<FlexGrid>());
        Assert.Equal([shown, hiddenGrid], InterfaceComponentFinder.FindOnAllScenes<ILayoutController>(true).OfType<FlexGrid>());
        // Checks membership alone, so no order is required of this search.
        Assert.Contains(hiddenGrid, InterfaceComponentFinder.FindGeneral<ILayoutController>(true));
    }

    private static (FlexGrid Grid, List<RectangleTransform> Items) Grid(UiKitScene scene, int children, int inactive)
    {
        var rect = scene.Ui("Grid", new Vector2(300, 300));
        var grid = rect.Object.AddComponent<FlexGrid>();
        grid.Spacing = new Vector2(10, 10);
        var items = new List<RectangleTransform>();
        for (var i = 0; i < children; i++)
        {
            var item = scene.Ui($"Item {i}", new Vector2(20, 20), rect);
            // The inactive items come first, so a grid that placed children by their index among
            // all of them would leave gaps at the start and fail the position checks.
            item.Object.SetActive(i >= inactive);
            items.Add(item);
        }

        return (grid, items);
    }
}
