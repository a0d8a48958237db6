using _App.Games.TicTacToe.Game;
using _App.Games.TicTacToe.Rules;
using _App.Games.TicTacToe.UI.Utils;
using _App.Games.TicTacToe.UI.Widgets;
using _App.Hub.Games.Shared.UI;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.UserData;

namespace _App.Games.Tests.TicTacToe.UI;

/// <summary>The game's widgets one at a time, built on a bare canvas of the headless host.</summary>
[Collection(nameof(MatchScene))]
public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.05f });
    private readonly RectangleTransform m_Root;

    public WidgetTests()
    {
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        m_Root = canvas.Rectangle;
    }

    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData(3, 200f)]
    [InlineData(7, 85f)]
    public void The_board_makes_square_cells_of_its_smaller_side_in_whole_units(int columns, float cell)
    {
        var board = Board(new Vector2(600.9f, 700f));
        board.CreateTileWidgets(new Vector2Int(columns, columns));
        Assert.Equal(new Vector2(cell, cell), board.m_GridLayoutGroup!.CellSize);
        Assert.Equal(columns, board.m_GridLayoutGroup.ConstraintCount);
    }

    [Fact]
    public void Tile_2_0_is_the_third_child_and_a_tap_on_it_reports_its_position()
    {
        var board = Board(new Vector2(600, 600));
        board.CreateTileWidgets(new Vector2Int(3, 3));
        var tapped = new List<Vector2Int>();
        board.TileClicked += tapped.Add;
        var tile = board.GetTile(2, 0)!;
        Assert.Equal(2, tile.Transform.SiblingIndex);
        tile.m_Button!.Clicked.Invoke();
        Assert.Equal([new Vector2Int(2, 0)], tapped);
    }

    [Fact]
    public void An_emptied_tile_fades_out_over_a_quarter_second_and_a_reset_hides_every_symbol_at_once()
    {
        var board = Board(new Vector2(600, 600));
        board.CreateTileWidgets(new Vector2Int(3, 3));
        board.SetTileSymbol(0, 0, Symbol.O);
        board.SetTileSymbol(1, 0, Symbol.X);
        var tile = board.GetTile(0, 0)!;
        Assert.True(tile.m_ImageO!.Object.ActiveSelf);
        Assert.False(tile.m_ImageX!.Object.ActiveSelf);

        board.SetTileSymbol(0, 0, Symbol.None);
        m_Host.StepSeconds(0.1);
        Assert.True(tile.HasSymbol);
        Assert.InRange(tile.m_ImageO.Opacity, 0.01f, 0.99f);
        m_Host.StepSeconds(0.25);
        Assert.False(tile.HasSymbol);
        Assert.Equal(1f, tile.m_ImageO.Opacity);

        board.Reset(false);
        Assert.False(board.GetTile(1, 0)!.HasSymbol);
    }

    [Fact]
    public void Two_shows_before_the_line_ends_run_only_the_second_action_once()
    {
        var streak = Streak();
        var first = 0;
        var second = 0;
        streak.Show(Vector2.Zero, new Vector2(200, 0), Symbol.O, true, Vector3.Zero, () => first++);
        m_Host.Step();
        streak.Show(Vector2.Zero, new Vector2(200, 0), Symbol.X, true, Vector3.Zero, () => second++);
        m_Host.StepSeconds(streak.m_AnimationSeconds + 0.2);
        streak.AnimationFinished();
        Assert.Equal((0, 1), (first, second));
        Assert.True(streak.Visible);
        Assert.Equal(200f, ((RectangleTransform)streak.m_LineRender!.m_Line!).SizeDelta.x, 0.5f);
        Assert.True(streak.m_Sparkles!.Count > 0, "sparkles fly as the line grows");

        streak.Hide(false);
        Assert.False(streak.m_LineRender.m_Line.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(CustomLineRenderer.Align.CENTER, 100f, -100f)]
    [InlineData(CustomLineRenderer.Align.LEFT, 0f, 0f)]
    [InlineData(CustomLineRenderer.Align.RIGHT, 200f, -200f)]
    public void The_line_lies_between_its_ends_at_its_alignment_and_turns_to_them(CustomLineRenderer.Align align, float x, float y)
    {
        var renderer = Streak().m_LineRender!;
        renderer.m_SourceAlign = align;
        renderer.SetPositions(new Vector2(0, 0), new Vector2(200, -200));
        Assert.Equal(x, renderer.m_LinePosition.x, 0.01f);
        Assert.Equal(y, renderer.m_LinePosition.y, 0.01f);
        Assert.Equal(MathF.Sqrt(2) * 200f, renderer.m_Width, 0.01f);
        Assert.Equal(315f, renderer.m_Rotation.EulerAngles.z, 0.01f);
    }

    [Fact]
    public void The_score_board_reads_first_player_then_second_and_marks_the_player_to_move()
    {
        var (widget, first, second) = ScoreBoard();
        Assert.Equal("0:0", widget.ScoreText);
        widget.SetScore(new Dictionary<Player, int>(ReferenceEqualityComparer.Instance) { [second] = 1, [first] = 3 });
        Assert.Equal("3:1", widget.ScoreText);

        widget.HighlightPlayer(second, animated: false);
        var underline = widget.m_UnderGlow!;
        // As wide as the image and under its middle.
        Assert.Equal(120f, underline.SizeDelta.x, 0.01f);
        Assert.Equal(200f, underline.AnchoredPosition.x, 0.5f);
        Assert.Equal((1f, 0.5f), (widget.m_OpponentImage!.Opacity, widget.m_PlayerImage!.Opacity));

        widget.HighlightPlayer(first, animated: true);
        m_Host.StepSeconds(0.5);
        Assert.InRange(underline.AnchoredPosition.x, -200f, 199f);
        m_Host.StepSeconds(0.6);
        Assert.Equal(-200f, underline.AnchoredPosition.x, 0.5f);
        Assert.Equal((1f, 0.5f), (widget.m_PlayerImage.Opacity, widget.m_OpponentImage.Opacity));
        Assert.Equal(widget.m_OSymbolUnderlineColor.ToString(), widget.m_UnderlineDynamicMaterial!.Color.ToString());
    }

    [Fact]
    public void The_symbols_to_win_row_adds_markers_it_lacks_and_hides_the_rest()
    {
        var row = SymbolsRow();
        row.Create(3);
        row.Create(4);
        Assert.Equal((4, 4), (row.Symbols.Count, row.ShownCount));
        row.Create(3, 20f);
        Assert.Equal((4, 3), (row.Symbols.Count, row.ShownCount));
        Assert.All(row.Symbols, m => Assert.Equal(new Vector2(100, 100), m.SizeDelta));
    }

    [Fact]
    public void Every_preview_sizes_its_markers_by_the_largest_count_and_shows_its_board()
    {
        var selector = HubUi.Place("Selector", m_Root, Vector2.Zero, new Vector2(1000, 400)).Object.AddComponent<BoardConfigurationSelector>();
        var grid = selector.Object.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(300, 400);
        selector.m_GridLayoutGroup = grid;
        selector.m_BoardConfigWidget = [Preview(selector.Transform), Preview(selector.Transform), Preview(selector.Transform), Preview(selector.Transform)];
        BoardConfiguration[] boards = [new(3, 3), new(5, 4), new(7, 5), new() { BoardSize = new Vector2Int(4, 3), SymbolsToWin = 3 }];
        var chosen = new List<BoardConfiguration>();
        selector.BoardConfigurationSelected += chosen.Add;
        selector.Generate(boards);

        var size = (300f - (300f * 2f * 0.1f)) / 5f;
        foreach (var preview in selector.m_BoardConfigWidget)
        {
            Assert.All(preview!.m_SymbolsToWinWidget!.Symbols, m => Assert.Equal(size, m.SizeDelta.x, 0.01f));
        }

        Assert.Equal(new Vector2(80, 80), selector.m_BoardConfigWidget[0]!.m_GridLayoutGroup!.CellSize);
        var wide = selector.m_BoardConfigWidget[3]!;
        Assert.Equal("4x3", wide.m_BoardSizeText!.Value);
        Assert.Equal(12, wide.m_GridLayoutGroup!.Transform.ChildCount);
        Assert.Equal(4, wide.m_GridLayoutGroup.ConstraintCount);
        wide.m_Button!.Clicked.Invoke();
        Assert.Same(boards[3], Assert.Single(chosen));
    }

    [Fact]
    public void The_sprite_changer_gives_images_the_first_sprites_and_particles_the_textures_after_them()
    {
        Sprite Made(string name) => Sprite.Create(new Texture(4, 4) { Name = name });
        var changer = HubUi.Fill("Changer", m_Root).Object.AddComponent<SpriteChanger>();
        var images = new[] { HubUi.Picture(HubUi.Fill("A", m_Root), null), HubUi.Picture(HubUi.Fill("B", m_Root), null) };
        var effect = HubUi.Fill("Effect", m_Root).Object.AddComponent<ParticleEmitter>();
        changer.m_BlueSprites = [Made("b0"), Made("b1"), Made("b2")];
        changer.m_OrangeSprites = [Made("o0"), Made("o1"), Made("o2")];
        changer.m_SpriteChanges = images;
        changer.m_TextureChanges = [effect];

        changer.SetType(Symbol.None);
        Assert.Null(images[0].Sprite);
        changer.SetType(Symbol.O);
        Assert.Equal(["b0", "b1"], images.Select(i => i.Sprite!.Texture.Name));
        Assert.Equal("b2", effect.Texture!.Name);
        changer.SetType(Symbol.X);
        Assert.Equal("o2", effect.Texture!.Name);
    }

    [Fact]
    public void The_grid_resizer_fits_square_cells_inside_its_spacing()
    {
        var rect = HubUi.Place("Grid", m_Root, Vector2.Zero, new Vector2(300, 200));
        var grid = rect.Object.AddComponent<GridLayout>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.Spacing = new Vector2(10, 10);
        var fitter = rect.Object.AddComponent<SizeFitter>();
        var resizer = rect.Object.AddComponent<GridLayoutResizer>();
        resizer.Resize();
        Assert.Equal(new Vector2(60, 60), grid.CellSize);
        Assert.Equal((FitMode.PreferredSize, FitMode.PreferredSize), (fitter.HorizontalFit, fitter.VerticalFit));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_data_loader_knows_version_1_only(int version, bool known) =>
        Assert.Equal(known, new TicTacToeDataLoader().GetDataModule(version) is TicTacToeData);

    [Fact]
    public void A_run_counts_from_zero_while_the_score_keeps_growing_and_each_change_asks_for_a_save()
    {
        var data = new TicTacToeData();
        var listener = new Listener();
        data.Initialize(null!, listener);
        data.NewRun();
        data.AddScore(5);
        data.AddScore(5);
        Assert.Equal((10, 1, 10), (data.RunScore, data.Runs, data.Score));
        data.NewRun();
        Assert.Equal((0, 2, 10), (data.RunScore, data.Runs, data.Score));
        Assert.Equal(4, listener.Changes);
    }

    private BoardWidget Board(Vector2 size)
    {
        var rect = HubUi.Place("Board", m_Root, Vector2.Zero, size);
        var board = rect.Object.AddComponent<BoardWidget>();
        var tiles = HubUi.Fill("Tiles", rect);
        board.m_GridLayoutGroup = tiles.Object.AddComponent<GridLayout>();
        var template = HubUi.Place("Tile", rect, Vector2.Zero, new Vector2(10, 10));
        var tile = template.Object.AddComponent<TileWidget>();
        tile.m_Button = template.Object.AddComponent<Button>();
        tile.m_ImageX = HubUi.Picture(HubUi.Fill("X", template), null);
        tile.m_ImageO = HubUi.Picture(HubUi.Fill("O", template), null);
        template.Object.SetActive(false);
        board.m_TileWidgetTemplate = tile;
        return board;
    }

    private StreakWidget Streak()
    {
        var holder = HubUi.Fill("WinLine", m_Root);
        var line = HubUi.Place("Line", holder, Vector2.Zero, new Vector2(10, 40));
        var renderer = holder.Object.AddComponent<CustomLineRenderer>();
        renderer.m_Line = line;
        var emitter = HubUi.Place("Sparkles", line, Vector2.Zero, new Vector2(10, 10)).Object.AddComponent<ParticleEmitter>();
        emitter.PlayOnBegin = false;
        emitter.Rate = 40;
        var streak = holder.Object.AddComponent<StreakWidget>();
        streak.m_LineRender = renderer;
        streak.m_Sparkles = emitter;
        return streak;
    }

    private (ScoreBoardWidget Widget, Player First, Player Second) ScoreBoard()
    {
        var rect = HubUi.Place("ScoreBoard", m_Root, Vector2.Zero, new Vector2(600, 300));
        var widget = rect.Object.AddComponent<ScoreBoardWidget>();
        widget.m_PlayerImage = HubUi.Picture(HubUi.Place("Player", rect, new Vector2(-200, 0), new Vector2(120, 120)), null);
        widget.m_OpponentImage = HubUi.Picture(HubUi.Place("Opponent", rect, new Vector2(200, 0), new Vector2(120, 120)), null);
        widget.m_Score = HubUi.Label(rect, "Score", string.Empty, 40);
        var underline = HubUi.Place("UnderGlow", rect, new Vector2(0, -80), new Vector2(10, 20));
        widget.m_UnderGlow = underline;
        var material = underline.Object.AddComponent<Quillmar.Framework.Visuals.DynamicMaterial.DynamicMaterial>();
        material.m_Image = HubUi.Picture(underline, null);
        widget.m_UnderlineDynamicMaterial = material;
        widget.m_SymbolsToWinWidget = SymbolsRow();
        widget.m_SymbolsToWinWidget.Transform.SetParent(rect, keepWorldPlacement: false);
        widget.m_SymbolsToWinWidget.m_SymbolTemplate!.Transform.SetParent(rect, keepWorldPlacement: false);
        // Used as the screens use it: a copy of a built template.
        rect.Object.SetActive(false);
        widget = Objects.Instantiate(rect.Object, m_Root).GetComponent<ScoreBoardWidget>()!;
        widget.Object.SetActive(true);
        var first = new Player { Name = "Player", Symbol = Symbol.O };
        var second = new Player { Name = "Opponent", Symbol = Symbol.X, PlayerType = PlayerType.AI };
        widget.Initialize(first, second, 3);
        m_Host.Step();
        return (widget, first, second);
    }

    private SymbolsToWinWidget SymbolsRow()
    {
        var row = HubUi.Place("Row", m_Root, Vector2.Zero, new Vector2(300, 60)).Object.AddComponent<SymbolsToWinWidget>();
        var marker = HubUi.Place("Marker", m_Root, Vector2.Zero, new Vector2(10, 10));
        marker.Object.SetActive(false);
        row.m_SymbolTemplate = marker;
        return row;
    }

    private BoardConfigWidget Preview(Transform parent)
    {
        var rect = HubUi.Place("Preview", parent, Vector2.Zero, new Vector2(300, 400));
        rect.Object.AddComponent<Button>();
        var widget = rect.Object.AddComponent<BoardConfigWidget>();
        widget.m_GridLayoutGroup = HubUi.Place("Cells", rect, Vector2.Zero, new Vector2(240, 240)).Object.AddComponent<GridLayout>();
        var cell = HubUi.Place("Cell", rect, Vector2.Zero, new Vector2(10, 10));
        cell.Object.SetActive(false);
        widget.m_CellTemplate = cell;
        widget.m_BoardSizeText = HubUi.Label(rect, "Size", string.Empty, 30);
        widget.m_SymbolsToWinWidget = SymbolsRow();
        widget.m_SymbolToWinXAnchor = 0.1f;
        return widget;
    }

    private sealed class Listener : IDataChangeListener
    {
        public int Changes { get; private set; }

        public void OnDataChanged(DataModule module) => Changes++;
    }
}
