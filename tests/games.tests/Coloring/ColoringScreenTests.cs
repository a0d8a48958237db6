/*
 * Plays the painting screens as a user would, through a ColouringRun that opens the game, a world
 * and a level, then taps, drags and strokes. Checks compare the page's pixels, the zoom, the cover
 * and the screen stack, and follow a painting to its file and back. Setup, fades and file work
 * span frames, so tests step the host until a condition holds. Tests about stored pages open a
 * second run on the same folder after disposing the first.
 */
using _App.Games.Common.Games.Scripts.Services;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace _App.Games.Tests.Coloring;

[Collection(nameof(PaintingScene))]
public sealed class ColoringScreenTests
{
    [Fact]
    public void A_level_sets_up_behind_the_opaque_cover_then_the_cover_clears_over_a_page_fitted_to_its_outline()
    {
        using var run = new ColouringRun();
        run.OpenGame();
        run.OpenWorld(0);
        run.Tap(run.Levels!.LevelWidgets[2].SelectButton!);
        // The screen is on the stack before it is visible, and in that gap the cover must be fully
        // opaque to hide the setup.
        run.Host.StepUntil(() => run.Page is { IsOnStack: true }, 5);
        var screen = run.Page!;
        var cover = screen.FadeScreen!;
        Assert.True(cover.Object.ActiveSelf);
        Assert.Equal(1f, cover.Alpha);
        run.Host.StepUntil(() => screen.IsVisible, 5);
        Assert.True(screen.IsSetUp);
        // A quarter of a second lands in the middle of the fade, hence the wide range for alpha.
        // After 0.6 seconds in total the cover must be switched off.
        run.Host.StepSeconds(0.25);
        Assert.InRange(cover.Alpha, 0.2f, 0.8f);
        run.Host.StepSeconds(0.35);
        Assert.False(cover.Object.ActiveSelf);

        var board = run.Board;
        Assert.Equal(board.Outline.Sprite!.Texture.Width, board.Page.Width);
        Assert.Equal(board.Outline.Sprite.Texture.Height, board.Page.Height);
        // One segment entry per page pixel, so the same index addresses both a pixel and its
        // region.
        Assert.Equal(board.Page.Width * board.Page.Height, board.Masker.Segments!.Count);
        Assert.True(board.Paintable.IsActive);
        var area = UiSpace.ScreenRect(board.Area);
        var page = ScreenBox(run, board.Paintable.GetComponent<SpriteRenderer>()!);
        // The page must lie inside the area, with one pixel of slack for rounding.
        Assert.InRange(page.x, area.x - 1, area.XMax);
        Assert.InRange(page.XMax, area.x, area.XMax + 1);
        Assert.InRange(page.y, area.y - 1, area.YMax);
        Assert.InRange(page.YMax, area.y, area.YMax + 1);
        // A page that keeps its proportions can touch the area on one axis and fall short on the
        // other, so one matching side is enough.
        Assert.True(Math.Abs(page.width - area.width) < 2 || Math.Abs(page.height - area.height) < 2, $"{page} does not fill {area}");
    }

    [Fact]
    public void Taps_on_the_magnifier_step_the_page_by_two_then_four_then_back_to_one()
    {
        using var run = new ColouringRun();
        run.OpenGame();
        run.OpenWorld(0);
        var screen = run.OpenLevel(1);
        var zoom = screen.ZoomManager!;
        var painting = run.Board.Painting.Transform;

        var scales = new List<float>();
        for (var tap = 0; tap < 3; tap++)
        {
            // At ×4 the reset button stands where the magnifier was: the same spot for the finger.
            run.Tap(zoom.IsZoomedIn && zoom.ResetButton!.Object.ActiveSelf ? zoom.ResetButton : zoom.ZoomButton!);
            run.Host.Step();
            scales.Add(painting.LocalScale.x);
            Assert.Equal(painting.LocalScale.x, painting.LocalScale.y);
            Assert.False(zoom.ZoomIndicator!.Object.ActiveSelf);
        }

        // The third tap goes to the reset button, which brings the scale from 4 back to 1. The
        // position must return to zero as well, or the page would stay shifted.
        Assert.Equal([2f, 4f, 1f], scales);
        Assert.Equal(Vector3.Zero, painting.LocalPosition);
        Assert.True(zoom.DragPointerHandler!.Object.ActiveSelf);
        Assert.False(zoom.ResetButton!.Object.ActiveSelf);
    }

    [Fact]
    public void While_zoomed_paint_lands_under_the_finger_a_save_stores_the_whole_page_and_leaving_unsaved_keeps_the_saved_one()
    {
        using var run = new ColouringRun();
        run.OpenGame();
        run.OpenWorld(0);
        var screen = run.OpenLevel(1);
        var zoom = screen.ZoomManager!;
        var (x, y, region) = run.RegionPoint(2);
        var drag = UiSpace.ScreenRect((RectangleTransform)zoom.DragPointerHandler!.Transform).Center;
        // Dragging the magnifier's handle onto a page point zooms in there, which makes the page's
        // screen position differ from the unzoomed one.
        run.Host.Drag(drag, run.Screen(x, y), frames: 6);
        run.Host.Step();
        Assert.True(zoom.IsZoomedIn);
        Assert.Equal(new Vector3(zoom.ZoomFactor, zoom.ZoomFactor, 1f), run.Board.Painting.Transform.LocalScale);

        var before = run.PagePixels();
        run.Stroke((x, y), (x + 3, y), (x + 3, y + 3));
        var width = run.Board.Page.Width;
        var after = run.PagePixels();
        // Pixels are stored row by row, so the index is y × width + x. With a width of 100, the
        // point (5, 2) is index 205, and 205 % 100 and 205 / 100 give back 5 and 2.
        Assert.NotEqual(before[(y * width) + x], after[(y * width) + x]);
        var changed = Enumerable.Range(0, before.Length).Where(i => before[i] != after[i]).ToArray();
        // The paint is centred on the stroke, not somewhere the unzoomed page had that screen point.
        Assert.InRange(changed.Average(i => i % width), x - 4, x + 7);
        // The stroke spans y to y + 3, so its middle is y + 1.5 and the range allows 5.5 to either
        // side, as the x range does.
        Assert.InRange(changed.Average(i => i / width), y - 4, y + 7);
        // The brush may be wider than the distance to an outline, but changed pixels must stay in
        // the region where the stroke began.
        Assert.All(changed, i => Assert.Equal(region, run.Board.Masker.Segments![i]));

        var saved = run.PagePixels();
        var level = screen.Level!;
        run.Save();
        var stored = PageSnapshotOf(run.Service.PagePath(BaseGameService.GuidText(level)));
        Assert.Equal(saved, stored);

        run.OpenLevel(1);
        Assert.False(run.Page!.ZoomManager!.IsZoomedIn);
        Assert.Equal(Vector3.One, run.Board.Painting.Transform.LocalScale);
        // This stroke lies to the side of the saved one and is not saved. The check after it
        // proves that it changed the page, so that getting the saved pixels back later means
        // something.
        run.Stroke((x + 20, y), (x + 30, y));
        Assert.NotEqual(saved, run.PagePixels());
        run.Leave();
        run.OpenLevel(1);
        Assert.Equal(saved, run.PagePixels());
    }

    [Fact]
    public void Taps_while_the_page_sets_up_or_saves_do_nothing_twice_and_a_level_starts_once()
    {
        var files = new StandInPaintingFiles(Path.Combine(Path.GetTempPath(), "colouring-pages-" + Guid.NewGuid().ToString("N")));
        try
        {
            using var run = new ColouringRun(files: files);
            run.OpenGame();
            var list = run.OpenWorld(1);
            var tile = list.LevelWidgets[0];
            // Invoking the event twice in a row, with no frame between, gives the second tap no
            // chance to see a changed screen.
            tile.SelectButton!.Clicked.Invoke();
            tile.SelectButton.Clicked.Invoke();
            run.Host.StepUntil(() => run.Page is { IsOnStack: true }, 5);
            var screen = run.Page!;

            // Save and clear before the page is ready.
            Assert.False(screen.IsSetUp);
            // Neither call may leave anything behind: a save accepted now would store an
            // unfinished page, and a clear could act on it later.
            screen.SaveClicked();
            screen.ClearAllButton!.OnButtonTap();
            screen.ClearAllButton.OnButtonTap();
            Assert.False(screen.IsSaving);
            run.Host.StepUntil(() => screen is { IsSetUp: true, IsVisible: true } && !run.Holder.IsProcessing, 5);
            Assert.True(screen.IsOnStack);
            Assert.Single(run.Holder.Stack, s => s.GetScreen() is _App.Games.Coloring.Screens.ColoringGameplayScreen);

            // The service refuses a second start while the page is up.
            run.Service.OnLevelSelected(new _App.Games.Common.Games.Scripts.MetaGame.WorldLevelData(list.LevelWidgets[1].LevelSettings!, true, null, null));
            run.Host.Step(3);
            Assert.Same(screen.Level, run.Page!.Level);

            var (x, y, _) = run.RegionPoint(1);
            run.Stroke((x, y), (x + 8, y));
            screen.SaveClicked();
            screen.SaveClicked();
            // The button is already off after the first tap, and the Escape that follows arrives
            // while the save is running.
            Assert.False(screen.SaveButton!.Interactable);
            run.Host.Key(Quillmar.Engine.Input.Key.Escape);
            // Waits for the screen to close, the level to end and the write to finish, so that the
            // count of one covers both save taps.
            run.Host.StepUntil(() => run.Page is null && !run.Service.IsLevelRunning && run.Service.WritesUnderWay == 0, 10);
            Assert.Equal(1, files.Writes);
            Assert.Contains(BaseGameService.GuidText(tile.LevelSettings!), run.Game!.Context!.UserData!.Get<_App.Games.Coloring.Modules.ColoringData>(null)!.SavedPaintings);
        }
        finally
        {
            // The run is declared inside the try, so it is disposed before the folder is deleted.
            ColouringRun.DeleteFolder(files.Folder);
        }
    }

    [Fact]
    public void A_level_asked_for_while_the_level_list_reads_its_pages_gets_the_painting_from_the_same_read()
    {
        var folder = Path.Combine(Path.GetTempPath(), "colouring-" + Guid.NewGuid().ToString("N"));
        try
        {
            string page;
            using (var first = new ColouringRun(folder))
            {
                first.OpenGame();
                first.OpenWorld(1);
                first.OpenLevel(3);
                var (x, y, _) = first.RegionPoint(1);
                first.Stroke((x, y), (x + 8, y + 8));
                // The path is taken while the page is open, because the level is read from the
                // screen and the run ends with this block.
                page = first.Service.PagePath(BaseGameService.GuidText(first.Page!.Level!));
                first.Save();
            }

            // The files object points at the folder the first run wrote to. Twenty frames per read
            // keep the list's read unfinished when the level is asked for below.
            var files = new StandInPaintingFiles(Path.GetDirectoryName(page)!) { ReadFrames = 20 };
            using var again = new ColouringRun(folder, files);
            again.OpenGame();
            var worlds = again.Worlds!;
            again.Tap(worlds.WorldWidgets![1].SelectButton!);
            // Two frames let the list begin its read before the direct request joins it.
            again.Host.Step(2);
            var level = worlds.WorldWidgets[1].WorldSettings!.Level(3)!;
            var asked = again.Service.LoadLevelData(level);
            again.Host.StepUntil(() => asked.IsCompleted && again.Levels is { IsVisible: true }, 10);
            var data = Finished.Value(asked);
            Assert.NotNull(data.PaintingSprite);
            Assert.Equal(1, files.Reads);
            // The tile shows the very sprite the request received, so both came from the single
            // read counted above.
            Assert.Same(data.PaintingSprite, again.Levels!.LevelWidgets[3].ColoringPaintedImage!.Sprite);
        }
        finally
        {
            ColouringRun.DeleteFolder(folder);
        }
    }

    [Fact]
    public void A_stored_page_of_another_size_opens_blank_and_its_file_is_kept_aside()
    {
        var folder = Path.Combine(Path.GetTempPath(), "colouring-" + Guid.NewGuid().ToString("N"));
        try
        {
            string page;
            using (var first = new ColouringRun(folder))
            {
                first.OpenGame();
                first.OpenWorld(0);
                first.OpenLevel(2);
                var (x, y, _) = first.RegionPoint(1);
                first.Stroke((x, y), (x + 8, y + 8));
                page = first.Service.PagePath(BaseGameService.GuidText(first.Page!.Level!));
                first.Save();
            }

            // A page of a size the outline no longer makes, as an older build might have stored.
            var wrong = ServiceFixture.Page(200, 64, 48);
            var bytes = ServiceFixture.Png(wrong);
            // The bytes are a valid PNG, so decoding succeeds and the size is the one thing wrong
            // with the page.
            File.WriteAllBytes(page, bytes);

            using var again = new ColouringRun(folder);
            again.OpenGame();
            again.OpenWorld(0);
            again.OpenLevel(2);

            // The first pixel's colour stands for the whole wrong page: none of it may have been
            // copied into the new one.
            Assert.DoesNotContain(wrong.Pixels[0], again.PagePixels());
            Assert.False(File.Exists(page));
            var aside = Path.Combine(Path.GetDirectoryName(page)!, "~" + Path.GetFileName(page) + Files.KeptAsideSuffix);
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            Assert.Contains(again.Host.LogEntries, e => e.Message.Contains("64 × 48", StringComparison.Ordinal));
            again.Leave();
            // The list must not show the rejected painting either, so the tile has no sprite after
            // leaving.
            Assert.Null(again.Levels!.LevelWidgets[2].ColoringPaintedImage!.Sprite);
        }
        finally
        {
            ColouringRun.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Decodes the stored file to pixels, because the comparison is with the page on screen and not
    /// with the bytes of a PNG.
    /// </summary>
    private static Color32[] PageSnapshotOf(string path) =>
        _App.Games.Coloring.Services.PageSnapshot.Decode(Quillmar.Engine.Raylib.RaylibCodecs.Instance, File.ReadAllBytes(path)).Pixels;

    /// <summary>
    /// Projects two opposite corners of the world bounds. That gives the full box as long as the
    /// camera is not rotated and keeps the lower corner below the upper one on screen.
    /// </summary>
    private static Rect ScreenBox(ColouringRun run, SpriteRenderer renderer)
    {
        var bounds = renderer.Bounds;
        var a = run.Camera.WorldToScreen(new Vector3(bounds.XMin, bounds.YMin, 0f));
        var b = run.Camera.WorldToScreen(new Vector3(bounds.XMax, bounds.YMax, 0f));
        return Rect.MinMax(a.x, a.y, b.x, b.y);
    }
}
