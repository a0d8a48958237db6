/*
 * Checks where the grid generator puts its pegs, how it names and groups them, and how rectangles
 * are turned into purely anchored ones. Each test starts a Field, which owns a headless host, a
 * parent rectangle of known size and a peg template, and disposes it at the end. Most tests
 * generate through Field.Generate, then read the resulting Grid and compare peg centres in
 * fractions of the parent rather than in pixels. The anchoring tests skip generation and place a
 * single rectangle, made by the Rect helper, under the same field.
 */
using _App.Games.Shared.Pachinko;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Games.Tests.Pachinko;

/// <summary>
/// xUnit runs the test classes of one collection one after another. Scene objects here are created
/// without naming a host, so two tests with a running host each must not overlap.
/// </summary>
[Collection(nameof(PachinkoDemoRun))]
public sealed class PachinkoGridTests
{
    /// <summary>
    /// R rows and C columns give (R-1) × (C-1) main pegs and (R-2) × (C-2) staggered ones. For 5
    /// and 4 that is 4 × 3 = 12 plus 3 × 2 = 6, the 18 children expected below.
    /// </summary>
    [Fact]
    public void Five_rows_and_four_columns_make_four_rows_of_three_and_three_staggered_rows_of_two()
    {
        using var field = Field.Start(new Vector2(400, 500));

        var grid = field.Generate(rows: 5, columns: 4);

        // A staggered row shares its number with the main row that follows it: the second entry
        // has number 2, although its pegs are named Peg_1_1_T and Peg_2_1_T after the row before
        // it.
        Assert.Equal([1, 2, 2, 3, 3, 4, 4], grid.GridRows.Select(r => r.RowNumber));
        Assert.Equal([3, 2, 3, 2, 3, 2, 3], grid.GridRows.Select(r => r.RowTransforms.Count));
        Assert.Equal(18, field.Generator.Transform.ChildCount);
        string[] names =
        [
            "Peg_1_1", "Peg_2_1", "Peg_3_1", "Peg_1_1_T", "Peg_2_1_T",
            "Peg_1_2", "Peg_2_2", "Peg_3_2", "Peg_1_2_T", "Peg_2_2_T",
            "Peg_1_3", "Peg_2_3", "Peg_3_3", "Peg_1_3_T", "Peg_2_3_T",
            "Peg_1_4", "Peg_2_4", "Peg_3_4",
        ];
        // Names read column first, then row, and the order is that of the rows from the bottom up,
        // each main row followed by its staggered one. Changing the generation order breaks this
        // check even if the positions stay right.
        Assert.Equal(names, grid.Pegs.Select(p => p.Object.Name));
        // The template is switched off, so the generator has to switch its copies on.
        Assert.All(grid.Pegs, p => Assert.True(p.Object.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(0, 6)]
    [InlineData(6, 1)]
    public void Fewer_than_two_rows_or_columns_make_no_pegs_and_still_clear_the_old_field(int rows, int columns)
    {
        using var field = Field.Start(new Vector2(400, 500));
        // Builds 18 pegs first, so that an empty result later proves a removal and not just an
        // untouched field.
        field.Generate(rows: 5, columns: 4);

        var grid = field.Generate(rows, columns);

        Assert.Empty(grid.Pegs);
        // No frame is stepped in between, so the old pegs must have left the parent by the time
        // GenerateGrid returns.
        Assert.Equal(0, field.Generator.Transform.ChildCount);
    }

    [Fact]
    public void Pegs_sit_at_even_spacing_with_the_staggered_ones_in_the_middle_of_their_cells()
    {
        using var field = Field.Start(new Vector2(400, 500));

        var grid = field.Generate(rows: 5, columns: 4);

        // Cells of 100 × 100 from the field's lower-left corner; a peg's centre in anchor fractions.
        AssertNear(new Vector2(0.25f, 0.2f), Centre(Peg(grid, "Peg_1_1")));
        // Column 3 and row 4 lie at (300, 400); divided by the field's 400 × 500 that is (0.75,
        // 0.8).
        AssertNear(new Vector2(0.75f, 0.8f), Centre(Peg(grid, "Peg_3_4")));
        // The staggered peg lies half a cell beyond Peg_1_1 both ways, at (150, 150), hence 150 /
        // 400 = 0.375 and 150 / 500 = 0.3.
        AssertNear(new Vector2(0.375f, 0.3f), Centre(Peg(grid, "Peg_1_1_T")));
        // Anchored to stretch: the size is the anchors' span, nothing more.
        var peg = Peg(grid, "Peg_2_2");
        AssertNear(Vector2.Zero, peg.SizeDelta);
        AssertNear(Vector2.Zero, peg.AnchoredPosition);
        // The template's 20 × 20 survives as an anchor span of 20 / 400 = 0.05 by 20 / 500 = 0.04.
        AssertNear(new Vector2(20, 20), peg.Rect.Size);
    }

    public static TheoryData<string, Vector2Int, Vector2, Vector2> Bends => new()
    {
        // The horizontal shift comes from the vertical place and the vertical shift from the horizontal one.
        { "top middle", new Vector2Int(2, 2), new Vector2(0.5f, 0.9f), new Vector2(0.016f, 0f) },
        { "right middle", new Vector2Int(2, 2), new Vector2(0.9f, 0.5f), new Vector2(0f, 0.016f) },
        // A power of 0 is 1, also for a centre of 0: every peg moves by the whole scale.
        { "centre, power 0", new Vector2Int(0, 0), new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0.1f) },
        { "corner, power 0", new Vector2Int(0, 0), new Vector2(0.1f, 0.1f), new Vector2(0.1f, 0.1f) },
        { "odd power keeps the sign", new Vector2Int(3, 1), new Vector2(0.1f, 0.1f), new Vector2(-0.0064f, -0.04f) },
    };

    /// <summary>
    /// The shift is the scale times the distance from 0.5, raised to the power of the shifted axis.
    /// In the odd case the peg is at 0.1, so its distance is -0.4: x moves by 0.1 × (-0.4)^3 =
    /// -0.0064 and y by 0.1 × (-0.4)^1 = -0.04. An even power loses the sign, as 0.1 × 0.4^2 =
    /// 0.016 shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bends))]
    public void The_bend_moves_each_peg_by_a_power_of_its_place_across(string place, Vector2Int power, Vector2 centre, Vector2 shift)
    {
        // The name only labels the case in the test results.
        _ = place;
        using var field = Field.Start(new Vector2(1000, 1000));
        // One main peg only: 2 × 2 cells put it at the field's centre, then the centre offset moves it where asked.
        var offset = new Vector2((0.5f - centre.x) * 4f, (0.5f - centre.y) * 4f);

        var grid = field.Generate(rows: 2, columns: 2, scale: new Vector2(0.1f, 0.1f), power: power, centreOffset: offset);

        // The offset has already put the peg at the requested centre, so what remains after
        // subtracting it is the bend alone.
        var moved = Centre(grid.Pegs.Single()) - centre;
        Assert.Equal(shift.x, moved.x, 4);
        Assert.Equal(shift.y, moved.y, 4);
    }

    /// <summary>
    /// The negative case separates truncation from rounding down: -1.5 must become -1, not -2.
    /// Likewise 2.9 must become 2 and not 3.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0.7f, 2, 0)]
    [InlineData(-1.5f, 3f, -1, 3)]
    public void A_grid_configuration_truncates_its_powers_towards_zero(float x, float y, int wholeX, int wholeY)
    {
        using var field = Field.Start(new Vector2(400, 500));
        var config = new _App.Games.Shared.Pachinko.Config.PachinkoGridConfig(
            new _App.Games.Shared.Pachinko.Config.Values.PachinkoConfigValue<int>(5),
            new _App.Games.Shared.Pachinko.Config.Values.PachinkoConfigValue<int>(4),
            new _App.Games.Shared.Pachinko.Config.Values.PachinkoConfigValue<Vector2>(new Vector2(0.1f, 0.1f)),
            new _App.Games.Shared.Pachinko.Config.Values.PachinkoConfigValue<Vector2>(new Vector2(x, y)),
            new _App.Games.Shared.Pachinko.Config.Values.PachinkoConfigValue<Vector2>(Vector2.Zero));
        // The expected centres come from the overload that takes whole powers. ToArray reads them
        // at once, because the next generation clears these pegs.
        var whole = field.Generate(rows: 5, columns: 4, scale: new Vector2(0.1f, 0.1f), power: new Vector2Int(wholeX, wholeY)).Pegs.Select(Centre).ToArray();

        field.Generator.GenerateGrid(config);

        Assert.Equal(whole, field.Generator.Grid!.Pegs.Select(Centre));
    }

    /// <summary>
    /// The field moves against the offset: +1 in x shifts it by -0.25. The unit is a quarter of the
    /// board and not a cell, which the y cases show, since with 5 rows a cell is only 0.2 high.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -0.25f, 0f)]
    [InlineData(0f, -1f, 0f, 0.25f)]
    [InlineData(2f, 2f, -0.5f, -0.5f)]
    public void The_centre_offset_moves_the_whole_field_by_a_quarter_of_the_board_per_unit(float x, float y, float dx, float dy)
    {
        using var field = Field.Start(new Vector2(400, 500));
        var straight = field.Generate(rows: 5, columns: 4).Pegs.Select(Centre).ToArray();

        var moved = field.Generate(rows: 5, columns: 4, centreOffset: new Vector2(x, y)).Pegs.Select(Centre).ToArray();

        // Zip pairs the pegs by position in the list, which works because both grids have the same
        // rows and columns and so the same order.
        Assert.All(straight.Zip(moved), pair =>
        {
            Assert.Equal(dx, pair.Second.x - pair.First.x, 4);
            Assert.Equal(dy, pair.Second.y - pair.First.y, 4);
        });
    }

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Anchorings => new()
    {
        // Centred anchors and pivot: a 20 × 10 rectangle at (30, -40) from the centre of a 200 × 100 parent.
        { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(30, -40), new Vector2(0.6f, 0.05f), new Vector2(0.7f, 0.15f) },
        // The pivot at the lower-left corner: the rectangle grows up and right from the point.
        { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, -40), new Vector2(0.65f, 0.1f), new Vector2(0.75f, 0.2f) },
        // Anchors at the lower-left corner: the point is taken from there.
        { Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(30, 40), new Vector2(0.1f, 0.35f), new Vector2(0.2f, 0.45f) },
    };

    /// <summary>
    /// In the first case the point is (100 + 30, 50 - 40) = (130, 10) in the parent. With a centred
    /// pivot the rectangle spans 120 to 140 and 5 to 15, which over 200 × 100 gives anchors (0.6,
    /// 0.05) and (0.7, 0.15).
    /// </summary>
    [Theory]
    [MemberData(nameof(Anchorings))]
    public void Anchoring_at_a_point_keeps_the_size_and_stretches_with_the_parent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 at, Vector2 min, Vector2 max)
    {
        using var field = Field.Start(new Vector2(200, 100));
        var rect = Rect(field.Generator.Transform, anchorMin, anchorMax, pivot, new Vector2(20, 10));

        PachinkoGridGenerator.PachinkoGrid.SetPositionAnchored(rect, at, new Vector2(200, 100));

        AssertNear(min, rect.AnchorMin);
        AssertNear(max, rect.AnchorMax);
        AssertNear(new Vector2(20, 10), rect.Rect.Size);
        ((RectangleTransform)field.Generator.Transform).SizeDelta = new Vector2(400, 200);
        // The parent has doubled and so has the rectangle, since its whole size now lies in the
        // anchors. With a fixed SizeDelta it would have stayed 20 × 10.
        AssertNear(new Vector2(40, 20), rect.Rect.Size);
    }

    /// <summary>
    /// Anchors that meet in just one axis are enough for a conversion, as the first two cases show.
    /// Only the last case, apart in both axes, is left as it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, true)]
    [InlineData(0.5f, 0f, 0.5f, 1f, true)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, true)]
    [InlineData(0f, 0f, 1f, 1f, false)]
    public void Calculate_anchors_converts_a_rectangle_whose_anchors_meet_in_an_axis(float minX, float minY, float maxX, float maxY, bool converted)
    {
        using var field = Field.Start(new Vector2(200, 100));
        var rect = Rect(field.Generator.Transform, new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(0.5f, 0.5f), new Vector2(20, 10));
        var utils = rect.Object.AddComponent<RectTransformUtils>();
        utils.ValidateReferences();
        var before = (rect.AnchorMin, rect.AnchorMax, rect.Rect);

        utils.CalculateAnchors(0.01f);

        Assert.Equal(converted, (rect.AnchorMin, rect.AnchorMax) != (before.AnchorMin, before.AnchorMax));
        // The visible size must hold in both outcomes; a conversion only moves it from SizeDelta
        // into the anchors.
        AssertNear(before.Rect.Size, rect.Rect.Size);
        if (converted)
        {
            Assert.Equal(Vector2.Zero, rect.SizeDelta);
        }
    }

    /// <summary>
    /// A plain SceneObject has no rectangle transform. The surviving child shows that this is
    /// checked before the old children are cleared, so a failed call leaves the scene as it was.
    /// </summary>
    [Fact]
    public void A_generator_that_is_not_on_a_rectangle_fails_before_anything_changes()
    {
        using var field = Field.Start(new Vector2(200, 100));
        var plain = new SceneObject("Plain").AddComponent<PachinkoGridGenerator>();
        plain.StaticGo = field.Generator.StaticGo;
        var child = new SceneObject("Kept");
        child.Transform.SetParent(plain.Transform, keepWorldPlacement: false);

        Assert.Throws<InvalidOperationException>(() => plain.GenerateGrid(5, 4, Vector2.Zero, new Vector2Int(1, 1), Vector2.Zero));
        Assert.False(child.IsDestroyed);
        Assert.Null(plain.Grid);
    }

    /// <summary>
    /// The midpoint of the anchors is the true centre only while SizeDelta and AnchoredPosition are
    /// zero, as they are for generated pegs.
    /// </summary>
    private static Vector2 Centre(RectangleTransform peg) => (peg.AnchorMin + peg.AnchorMax) * 0.5f;

    /// <summary>
    /// Single also fails the test if a name is missing or used twice.
    /// </summary>
    private static RectangleTransform Peg(PachinkoGridGenerator.PachinkoGrid grid, string name) => grid.Pegs.Single(p => p.Object.Name == name);

    /// <summary>
    /// Makes a rectangle of the given size whatever its anchors are. SizeDelta is added to the
    /// anchors' span, so the span is taken off first: 20 wide with anchors 0 to 1 on a 200 wide
    /// parent needs 20 - 200 = -180.
    /// </summary>
    private static RectangleTransform Rect(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var rect = SceneObject.CreateUi("Target", parent).RectTransform!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        var parentSize = ((RectangleTransform)parent).Rect.Size;
        rect.SizeDelta = size - Vector2.Scale(anchorMax - anchorMin, parentSize);
        return rect;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.x, actual.x, 4);
        Assert.Equal(expected.y, actual.y, 4);
    }

    /// <summary>A grid generator on a field of a given size at the centre of a canvas, with a 20 × 20 peg template beside it.</summary>
    private sealed class Field : IDisposable
    {
        /// <summary>
        /// The host has to run before any scene object is made. The template hangs on the canvas
        /// and not on the field, so it neither counts among the generator's children nor gets
        /// cleared with them.
        /// </summary>
        private Field(Vector2 size)
        {
            Host = HeadlessHost.Start(new HeadlessOptions());
            var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
            var rect = SceneObject.CreateUi("Field", canvas.Transform).RectTransform!;
            rect.SizeDelta = size;
            var template = SceneObject.CreateUi("Peg", canvas.Transform);
            template.RectTransform!.SizeDelta = new Vector2(20, 20);
            template.SetActive(false);
            Generator = rect.Object.AddComponent<PachinkoGridGenerator>();
            Generator.StaticGo = template;
        }

        public HeadlessHost Host { get; }

        public PachinkoGridGenerator Generator { get; }

        public static Field Start(Vector2 size) => new(size);

        /// <summary>
        /// Left-out arguments give a straight grid: a scale of zero cancels the bend whatever the
        /// power, and a zero offset keeps the field in place.
        /// </summary>
        public PachinkoGridGenerator.PachinkoGrid Generate(int rows, int columns, Vector2? scale = null, Vector2Int? power = null, Vector2? centreOffset = null)
        {
            Generator.GenerateGrid(rows, columns, scale ?? Vector2.Zero, power ?? new Vector2Int(1, 1), centreOffset ?? Vector2.Zero);
            return Generator.Grid!;
        }

        public void Dispose() => Host.Dispose();
    }
}
