/*
 * Checks how a palette is built from its settings, which swatch it marks as chosen and which
 * choice it sends. Some tests start a bare scene and set up one copy of the board's palette object
 * by hand; the others take the shipped tools and palettes from ToolsControllerTests.Open and act
 * on them. A list subscribed to OnPaletteChoice records what is sent, and the moment it subscribes
 * decides which choices count.
 */
using _App.Games.Coloring.Settings;
using _App.Games.Coloring.UI;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.AssetLoading;

namespace _App.Games.Tests.Coloring;

[Collection(nameof(PaintingScene))]
public sealed class PalettesTests
{
    [Fact]
    public void A_palette_of_five_colours_shows_five_swatches_in_order_with_the_first_chosen()
    {
        using var scene = PaintingScene.Start();
        Color[] colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(0, 1, 1)];
        var settings = Colours("Five", colours);
        var palette = Objects.Instantiate(scene.Board.Palettes.PaletteObject!, scene.Board.Palettes.Transform);
        var choices = new List<ChosenPaletteOption>();
        // Subscribed before Setup and Activate, so the single choice asserted below covers both
        // calls: a choice sent by each of them would fail the test.
        palette.OnPaletteChoice += choices.Add;

        var setup = palette.Setup(settings);
        palette.Activate();

        // No frame is stepped after Setup is called, so a palette of plain colours has to finish
        // its set-up without waiting for one.
        Assert.True(setup.IsCompletedSuccessfully);
        Assert.Equal(colours, palette.Elements.Cast<ColorPaletteElement>().Select(e => e.Color));
        Assert.Equal(colours, palette.Elements.Select(e => e.Image!.Color));
        Assert.Same(palette.Elements[0], palette.ChosenElement);
        Assert.Equal([true, false, false, false, false], palette.Elements.Select(e => e.IsSelected));
        var choice = Assert.Single(choices);
        Assert.Equal((false, colours[0]), (choice.IsTexture, choice.ChosenColor));
        Assert.Same(settings, choice.PaletteSettings);
    }

    [Fact]
    public void The_third_swatch_stays_chosen_while_another_tools_palette_shows_and_is_sent_again_on_the_way_back()
    {
        using var scene = ToolsControllerTests.Open();
        var choices = new List<ChosenPaletteOption>();
        // Subscribed once the tools are ready, so nothing sent during their set-up is in the list.
        scene.Board.Palettes.OnPaletteChoice += choices.Add;
        var swatches = ToolsControllerTests.Swatches(scene, "Colours");

        scene.Tap(swatches[2].Button!.Object);
        scene.Tap(scene.Tool("Spray").Object);
        scene.Tap(scene.Tool("Brush").Object);

        var third = ToolsControllerTests.Colours(scene)[2];
        // Three taps give three choices: the third swatch, then a choice from the spray's own
        // palette, then the third swatch again as the brush's palette comes back. Compared with
        // the third colour they read true, false, true.
        Assert.Equal([true, false, true], choices.Select(c => c.ChosenColor == third));
        Assert.Equal([false, false, true, false], swatches.Take(4).Select(s => s.IsSelected));
        Assert.Equal((Color32)third, scene.Tool("Brush").BrushPainter!.Brush.Color);
        Assert.Equal(["Colours"], scene.Board.Palettes.Palettes.Where(p => p.Object.ActiveSelf).Select(p => p.Object.Name));
    }

    [Fact]
    public void A_texture_choice_carries_its_tile_sprite_and_scale_unchanged()
    {
        using var scene = ToolsControllerTests.Open();
        // The roller is picked before the list subscribes, so a choice sent as its palette appears
        // is not counted and the swatch tap accounts for the single one expected.
        scene.Tap(scene.Tool("Roller").Object);
        var choices = new List<ChosenPaletteOption>();
        scene.Board.Palettes.OnPaletteChoice += choices.Add;
        var dots = (TexturePaletteElement)ToolsControllerTests.Swatches(scene, "Patterns")[2];

        scene.Tap(dots.Button!.Object);

        var choice = Assert.Single(choices);
        Assert.True(choice.IsTexture);
        Assert.Equal(new Vector2(2, 2), choice.TextureScale);
        Assert.Same(dots.Texture, choice.ChosenTexture);
        Assert.Same(dots.Sprite, choice.ChosenTextureSprite);
        Assert.Same(dots.Sprite, dots.Image!.Sprite);
        Assert.Equal("Patterns", choice.PaletteSettings!.GetName);
    }

    [Fact]
    public void An_empty_id_hides_every_palette_and_sends_no_choice()
    {
        using var scene = ToolsControllerTests.Open();
        var choices = new List<ChosenPaletteOption>();
        scene.Board.Palettes.OnPaletteChoice += choices.Add;

        // Both ways of naming no palette are tried, an id built without a guid and null. Set-up
        // left one palette showing, so there is something to hide.
        scene.Board.Palettes.SetPaletteActive(new PaletteSettingsID());
        scene.Board.Palettes.SetPaletteActive(null);

        Assert.All(scene.Board.Palettes.Palettes, p => Assert.False(p.Object.ActiveSelf));
        Assert.Empty(choices);
    }

    [Fact]
    public void An_empty_palette_fails_its_set_up_naming_it()
    {
        using var scene = PaintingScene.Start();
        var palette = Objects.Instantiate(scene.Board.Palettes.PaletteObject!, scene.Board.Palettes.Transform);

        // GetResult rethrows a failed task's own exception and not an AggregateException, so the
        // check works whether Setup throws at once or through its task.
        var error = Assert.Throws<InvalidOperationException>(() => palette.Setup(Colours("Nothing", [])).GetAwaiter().GetResult());

        Assert.Contains("\"Nothing\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_swatch_whose_tile_failed_to_load_is_still_chosen_and_sends_an_empty_tile()
    {
        using var scene = PaintingScene.Start();
        // The tile's failed load is expected to log an error, which the last assertion looks for,
        // so errors are allowed before the set-up starts.
        scene.Host.AllowErrors();
        var settings = DataAsset.Create<TexturePaletteSettings>();
        settings.Name = "Broken";
        settings.SetGuid(Guid.NewGuid());
        settings.Textures.Add(new PaletteTexture
        {
            Texture = new AssetReferenceAuto("0123456789abcdef0123456789abcdef"),
            Scale = new Vector2(3, 1),
            Sprite = new AssetReferenceSpriteAuto("d76019daba27528c9bf56bc220b597bc"),
        });
        var palette = Objects.Instantiate(scene.Board.Palettes.PaletteObject!, scene.Board.Palettes.Transform);
        var choices = new List<ChosenPaletteOption>();
        palette.OnPaletteChoice += choices.Add;

        var setup = palette.Setup(settings);
        // Loading takes frames, so the host is stepped until the set-up ends. It has to end in
        // success: a missing tile leaves ChosenTexture null while the sprite and scale still
        // arrive.
        scene.Host.StepUntil(() => setup.IsCompleted, 2);
        scene.Host.Step();
        scene.Tap(palette.Elements[0].Button!.Object);

        Assert.True(setup.IsCompletedSuccessfully);
        var choice = Assert.Single(choices);
        Assert.True(choice.IsTexture);
        Assert.Null(choice.ChosenTexture);
        Assert.NotNull(choice.ChosenTextureSprite);
        Assert.Equal(new Vector2(3, 1), choice.TextureScale);
        Assert.Contains(scene.Host.Errors, e => e.Message.Contains("Failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds settings in memory under a new guid, keeping the colours in the order given. An empty
    /// array gives the palette without colours that the failing set-up needs.
    /// </summary>
    private static ColorPaletteSettings Colours(string name, Color[] colours)
    {
        var settings = DataAsset.Create<ColorPaletteSettings>();
        settings.Name = name;
        settings.SetGuid(Guid.NewGuid());
        settings.Colors.AddRange(colours);
        return settings;
    }
}
