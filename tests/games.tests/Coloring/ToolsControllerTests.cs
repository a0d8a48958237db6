/*
 * Checks the shipped painting tools: their order, what selecting one does to buttons and palettes,
 * what colour or tile reaches its brush, and the marks it leaves. Open gives the tests a page
 * without lines and waits for the tools to load; the tests then tap tools and swatches as a user
 * would. Stamp goes round the pointer and paints one mark directly, so its pixels can be compared.
 * Names, radii and opacities are expected as the shipped settings hold them, so a change there
 * needs a change here. Open, Colours and Swatches also serve PalettesTests.
 */
using _App.Games.Coloring.Settings;
using _App.Games.Coloring.UI;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Presentation.Sound;

namespace _App.Games.Tests.Coloring;

[Collection(nameof(PaintingScene))]
public sealed class ToolsControllerTests
{
    private static readonly Color32 s_White = new(255, 255, 255, 255);

    [Fact]
    public void The_shipped_tools_come_in_settings_order_with_the_first_selected_and_only_its_palette_shown()
    {
        using var scene = Open();

        var tools = scene.Board.Tools.Tools;

        Assert.Equal(["Brush", "Pencil", "Spray", "Roller"], tools.Select(t => t.ToolSettings!.GetName));
        Assert.Equal(["Brush", "Pencil", "Spray", "Roller"], tools.Select(t => t.Object.Name));
        Assert.Same(tools[0], scene.Board.Tools.ActiveTool);
        Assert.Equal([true, false, false, false], tools.Select(t => t.ToolButton!.Selected));
        Assert.Equal(["Colours"], scene.Board.Palettes.Palettes.Where(p => p.Object.ActiveSelf).Select(p => p.Object.Name));
        Assert.All(tools, t => Assert.NotNull(t.ToolImage!.Sprite));
        Assert.All(tools, t => Assert.NotNull(t.ToolTipImage!.Sprite));
        var firstColour = Colours(scene)[0];
        // Nothing has been tapped yet, so the first colour must have reached the brush during
        // set-up. The brush holds a Color32 and the button a Color, hence the cast in one check
        // only.
        Assert.Equal((Color32)firstColour, tools[0].BrushPainter!.Brush.Color);
        Assert.Equal(firstColour, tools[0].ToolButton!.Tint);
        Assert.Equal(firstColour, tools[1].ToolButton!.Tint); // the pencil shares the palette
        Assert.False(scene.Board.Tools.ToolObject!.Object.ActiveSelf);
    }

    [Fact]
    public void Tapping_another_tool_selects_it_alone_shows_its_palette_and_gives_it_that_palettes_choice()
    {
        using var scene = Open();
        var spray = scene.Tool("Spray");

        scene.Tap(spray.Object);

        Assert.Same(spray, scene.Board.Tools.ActiveTool);
        Assert.Equal([false, false, true, false], scene.Board.Tools.Tools.Select(t => t.ToolButton!.Selected));
        Assert.Equal(["SoftColours"], scene.Board.Palettes.Palettes.Where(p => p.Object.ActiveSelf).Select(p => p.Object.Name));
        var soft = (ColorPaletteSettings)scene.PalettesSettings!.AsEnumerable().Single(p => p!.GetName == "SoftColours")!;
        // No swatch of this palette has been tapped, so the choice it gives the spray is its first
        // colour.
        Assert.Equal((Color32)soft.Colors[0], spray.BrushPainter!.Brush.Color);
        Assert.Equal(soft.Colors[0], spray.ToolButton!.Tint);
    }

    [Fact]
    public void A_colour_from_a_shared_palette_tints_both_buttons_but_only_the_active_tools_brush()
    {
        using var scene = Open();
        var brush = scene.Tool("Brush");
        var pencil = scene.Tool("Pencil");
        // Read before the tap, because the test is that the inactive pencil's brush keeps this
        // colour while its button takes the new tint.
        var pencilColour = pencil.BrushPainter!.Brush.Color;

        scene.Tap(Swatches(scene, "Colours")[2].Button!.Object);

        var third = Colours(scene)[2];
        Assert.Equal((third, third), (brush.ToolButton!.Tint, pencil.ToolButton!.Tint));
        Assert.Equal((Color32)third, brush.BrushPainter!.Brush.Color);
        Assert.Equal(pencilColour, pencil.BrushPainter.Brush.Color);
        Assert.Same(brush, scene.Board.Tools.ActiveTool);
    }

    [Fact]
    public void A_texture_palette_tool_starts_white_and_paints_its_tile_at_scale_2_in_white()
    {
        using var scene = Open();
        var roller = scene.Tool("Roller");
        // Checked before the roller is tapped: a tool with a texture palette must be white from
        // set-up on, so that its tile is painted in its own colours.
        Assert.Equal(Color.White, roller.ToolButton!.Tint);
        Assert.False(roller.ToolButton.UseColorButtons);
        Assert.Equal(s_White, roller.BrushPainter!.Brush.Color);

        scene.Tap(roller.Object);
        var brush = roller.BrushPainter.Brush;
        var stripes = Quillmar.Engine.Rendering.Texture.FromPng(File.ReadAllBytes(Path.Combine(Quillmar.Engine.Platform.AppPaths.Assets, "Resources/Art/Coloring/Patterns/Stripes.png")));
        var before = scene.Pixels();
        // The roller's radius is 70, so a drag along y = 150 from x = 150 to 250 covers the four
        // sampled points well inside its edge.
        scene.Host.Drag(scene.Screen(150, 150), scene.Screen(250, 150), frames: 4);

        Assert.Equal(Color.White, roller.ToolButton.Tint);
        Assert.Equal(s_White, brush.Color);
        Assert.Equal(new Vector2(2, 2), brush.TileScale);
        Assert.Equal(stripes.GetPixels32(), brush.Tile!.Pixels);
        // Where the roller covered fully, each page pixel is the tile pixel at half its coordinates.
        foreach (var (x, y) in new[] { (200, 150), (201, 151), (203, 150), (230, 160) })
        {
            Assert.NotEqual(before[(y * scene.Page.Width) + x], scene.Pixel(x, y));
            // At scale 2 a tile pixel covers a 2 × 2 block: (200, 150) and (201, 151) both read
            // tile pixel (100, 75), and (203, 150) reads (101, 75), before wrapping at the tile's
            // size.
            Assert.Equal(stripes.GetPixel32((x / 2) % stripes.Width, (y / 2) % stripes.Height), scene.Pixel(x, y));
        }
    }

    /// <summary>
    /// The last value says whether two stamps with different seeds must differ. Here that holds for
    /// the spray alone; the others must repeat pixel for pixel.
    /// </summary>
    [Theory]
    [InlineData("Brush", 40f, 1f, false)]
    [InlineData("Pencil", 14f, 1f, false)]
    [InlineData("Spray", 60f, 0.7f, true)]
    [InlineData("Roller", 70f, 1f, false)]
    public void Each_tool_stamps_its_shape_at_its_radius_and_opacity_and_turns_it_only_within_its_range(string name, float radius, float opacity, bool turns)
    {
        using var scene = Open();
        var tool = scene.Tool(name);
        scene.Tap(tool.Object);
        var brush = tool.BrushPainter!.Brush;
        Assert.Equal((radius, opacity), (brush.Radius, brush.Opacity));

        // Stamp clears the page and returns a copy, so the two results are independent and the
        // seed is the one thing that differs between them.
        var first = Stamp(scene, tool, seed: 1);
        var second = Stamp(scene, tool, seed: 2);

        // Nothing beyond the radius; the centre as the shape and opacity make it.
        var centre = new Vector2(219, 165);
        for (var i = 0; i < first.Length; i++)
        {
            var distance = (new Vector2(i % scene.Page.Width, i / scene.Page.Width) - centre).Magnitude;
            // A square shape turned to any angle reaches at most √2 times its half side, just
            // under 1.42, and 2 pixels are left for soft edges. For the brush that is 40 × 1.42 +
            // 2 = 58.8.
            if (distance > (radius * 1.42f) + 2f)
            {
                Assert.Equal(s_White, first[i]);
            }
        }

        var shapeCentre = brush.Shape.Sample(0.5f, 0.5f) / 255f;
        // Without a tile the paint is the brush colour. With one it is the tile pixel at half the
        // centre's coordinates, 219 / 2 = 109 and 165 / 2 = 82, as scale 2 gives. The remainder is
        // taken before multiplying by the width, so the row wraps first.
        var paint = brush.Tile is null ? (Color)brush.Color : (Color)brush.Tile.Pixels[(82 % brush.Tile.Height * brush.Tile.Width) + (109 % brush.Tile.Width)];
        // The paint's share at the centre is shape times opacity. Where the shape is full, the
        // spray at 0.7 leaves 0.3 of the white page.
        var expected = (Color32)Color.Lerp(Color.White, paint, shapeCentre * opacity);
        var got = first[(165 * scene.Page.Width) + 219];
        // The differences of the three channels are added up, and a total of 6 is allowed for
        // rounding.
        Assert.InRange(Math.Abs(got.r - expected.r) + Math.Abs(got.g - expected.g) + Math.Abs(got.b - expected.b), 0, 6);
        Assert.Contains(first, p => p != s_White);
        Assert.Equal(turns, !first.SequenceEqual(second));
    }

    [Fact]
    public void A_held_finger_gives_one_hit_per_frame_a_fast_drag_leaves_no_gap_and_the_lift_plays_the_sound_once()
    {
        using var scene = Open();
        var pencil = scene.Tool("Pencil");
        scene.Tap(pencil.Object);
        // Sits on the same object as the page, so it counts the hits that arrive there while the
        // pencil paints.
        var hits = scene.Board.Paintable.Object.AddComponent<HitCounter>();
        var ends = 0;
        pencil.StrokeEnded += _ => ends++;
        var sounds = Resources.Load<AudioSystemSettings>("Settings/Music")!;
        sounds.Initialize("Settings/Music", new Quillmar.Settings.SettingContext(0));
        var sound = new AudioManager(sounds);
        // Sound has to be running before the stroke ends, or the lift would have nothing to play
        // through.
        var started = sound.OnStart();
        scene.Host.StepUntil(() => started.IsCompleted, 2);
        Assert.True(started.IsCompletedSuccessfully);

        scene.Host.PointerDown(scene.Screen(60, 60));
        // The finger does not move, so five frames must give five hits; the press adds none before
        // the first frame.
        scene.Host.Step(5);
        Assert.Equal(5, hits.Count);
        // The pointer jumps 320 page pixels in one frame, far more than the pencil's width of 28,
        // so the line is whole only if the stroke is filled in between the two hits. The loop at
        // the end checks every pixel of it.
        scene.Host.PointerMove(scene.Screen(380, 60));
        scene.Host.Step();
        scene.Host.PointerUp(scene.Screen(380, 60));
        scene.Host.Step(2);

        Assert.Equal(1, ends);
        scene.Host.StepUntil(() => sound.ActiveActions.Count > 0, 2); // the clip loads first
        // A few more frames give a second sound time to appear before the list is compared with a
        // single entry.
        scene.Host.Step(3);
        Assert.Equal([PaintingBoard.StrokeSound], sound.ActiveActions.Select(a => a.ActionSettingsId));
        for (var x = 60; x <= 380; x++)
        {
            Assert.NotEqual(s_White, scene.Pixel(x, 60));
        }
    }

    [Fact]
    public void A_tool_whose_palette_was_not_built_fails_its_selection_naming_tool_and_palette()
    {
        using var scene = Open();
        var lost = DataAsset.Create<ToolSettings>();
        lost.Name = "Lost";
        var missing = Guid.NewGuid();
        lost.Palette = new PaletteSettingsID(missing);
        var tool = scene.Tool("Brush");
        // Replaces the settings of a tool that is already built, so its palette id matches none of
        // the board's palettes.
        tool.ToolSettings = lost;

        // Calls the controller directly and not through a tap, so the exception comes straight
        // back to the test.
        var error = Assert.Throws<PaletteNotBuiltException>(() => scene.Board.Tools.OnToolSelected(tool));

        Assert.Contains("\"Lost\"", error.Message, StringComparison.Ordinal);
        Assert.Contains(missing.ToString(), error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns a scene that the caller must dispose. If the page or the tools fail to set up, the
    /// scene is disposed here, since the caller never receives it and a running host would be left
    /// behind for the next test.
    /// </summary>
    internal static PaintingScene Open()
    {
        var scene = PaintingScene.Start();
        try
        {
            // 300 rows of 400 open pixels: with no lines the page is one region, which Stamp
            // relies on when it applies mask 1.
            scene.Open(PaintingScene.Outline([.. Enumerable.Repeat(new string('.', 400), 300)]));
            scene.SetupShippedTools();
            return scene;
        }
        catch
        {
            scene.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Returns the list held by the loaded settings, not a copy, so tests should only read it.
    /// Single throws if no palette or more than one has the name.
    /// </summary>
    internal static List<Color> Colours(PaintingScene scene) =>
        ((ColorPaletteSettings)scene.PalettesSettings!.AsEnumerable().Single(p => p!.GetName == "Colours")!).Colors;

    internal static IReadOnlyList<PaletteElement> Swatches(PaintingScene scene, string palette) =>
        scene.Board.Palettes.Palettes.Single(p => p.Object.Name == palette).Elements;

    /// <summary>A single stamp of <paramref name="tool"/> at the page's middle on a fresh page.</summary>
    private static Color32[] Stamp(PaintingScene scene, ToolHandler tool, int seed)
    {
        scene.Page.Clear(s_White);
        scene.Board.Masker.ApplyMask(1); // the page's one region, as a stroke's first hit would choose
        var painter = tool.BrushPainter!;
        // The position is a fraction of the page. Adding 0.5 aims at the centre of pixel (219,
        // 165), where the test then reads the colour.
        painter.PaintTo(scene.Page, new Vector2(219.5f / scene.Page.Width, 165.5f / scene.Page.Height), strokeStarts: true, seed);
        painter.EndStroke();
        // A copy, so the next stamp's Clear does not wipe the result already returned.
        return scene.Pixels();
    }
}

/// <summary>Counts the hits that reach the page.</summary>
internal sealed class HitCounter : Component, IHitReceiver
{
    public int Count { get; private set; }

    /// <summary>
    /// Counts every call whatever its arguments, so a preview hit would count as well.
    /// </summary>
    public void HandleHitCoord(bool preview, int priority, float pressure, int seed, PaintHit hit, float rotation, bool down) => Count++;
}
