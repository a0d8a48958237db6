/*
 * Plays the colouring game from the hub menu to a saved page and back, through real taps and
 * strokes on a headless host. The first run downloads the pack, paints two regions, saves, and
 * reopens the page from the level list. A second run on the same data folder must then show the
 * same pixels, which can only have come from disk. ColouringRun does the driving, and the test
 * compares whole pixel arrays between the steps.
 */
using _App.Games.Coloring.Modules;
using _App.Games.Coloring.Services;
using _App.Games.Common.Games.Scripts.Services;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Platform.Ads;

namespace _App.Games.Tests.Coloring;

[Collection(nameof(PaintingScene))]
public sealed class ColouringGameTests
{
    [Fact]
    public void A_page_painted_in_a_fresh_hub_is_on_its_tile_comes_back_pixel_for_pixel_and_is_read_from_its_file_after_a_restart()
    {
        Color32[] painted;
        string page;
        // Passing a folder in means the run does not own it, so disposing the first run leaves the
        // saved page for the second.
        var folder = Path.Combine(Path.GetTempPath(), "colouring-" + Guid.NewGuid().ToString("N"));
        using (var run = new ColouringRun(folder))
        {
            run.OpenGame();
            // The pack is 256 KiB and arrives at 32 KiB a frame, so the percentage has several
            // frames in which to change.
            Assert.True(run.DownloadSteps.Distinct().Count() > 2, "The download showed no progress: " + string.Join(" ", run.DownloadSteps.Distinct()));

            run.OpenWorld(1);
            var screen = run.OpenLevel(0);
            var level = screen.Level!;
            page = run.Service.PagePath(BaseGameService.GuidText(level));
            var blank = run.PagePixels();
            // Rank 0 is the largest region, so these are the second and third largest.
            var first = run.RegionPoint(1);
            var second = run.RegionPoint(2);
            run.Stroke((first.X, first.Y), (first.X + 12, first.Y), (first.X + 12, first.Y + 8));
            run.Stroke((second.X, second.Y), (second.X - 10, second.Y - 6));
            var textureTool = run.Board.Tools.Tools.First(t => t.ToolSettings!.Palette.GetSettings() is _App.Games.Coloring.Settings.TexturePaletteSettings);
            run.Board.Tools.OnToolSelected(textureTool);
            run.Host.Step();
            // This textured stroke starts in the second region too, so it adds no third region to
            // the changed pixels.
            run.Stroke((second.X + 4, second.Y + 4), (second.X + 16, second.Y + 4));
            painted = run.PagePixels();
            var changed = Enumerable.Range(0, painted.Length).Where(i => painted[i] != blank[i]).ToArray();
            var segments = run.Board.Masker.Segments!;
            // Exactly the two regions where strokes began may differ from the blank page; paint
            // spilling over a line would add 0 or another number.
            Assert.Equal(new[] { first.Region, second.Region }.Order(), changed.Select(i => segments[i]).Distinct().Order());

            run.Save();
            Assert.True(File.Exists(page));
            var tile = run.Levels!.LevelWidgets[0];
            var shown = tile.ColoringPaintedImage!.Sprite!.Texture.GetPixels32();
            Assert.Equal(painted, shown);
            Assert.Contains(BaseGameService.GuidText(level), run.Game!.Context!.UserData!.Get<ColoringData>(null)!.SavedPaintings);
            var ads = Objects.FindFirst<AdsStandInView>(includeInactive: true)!;
            Assert.False(ads.FullscreenShown, "An interstitial showed inside the start safe zone.");

            // Past the safe zone, leaving a level brings the interstitial; the page reopens as it was saved.
            run.Host.StepUntil(() => FrameTime.RealSinceStartup > 21, 30);
            run.OpenLevel(0);
            Assert.Equal(painted, run.PagePixels());
            // Leaves with the back key, which does not save, so the file still holds the first
            // painting.
            run.Leave();
            run.Host.StepUntil(() => ads.FullscreenShown, 5);
            Assert.True(ads.FullscreenShown, "No interstitial after the level past the safe zone.");
        }

        try
        {
            // A new host has nothing in memory, so equal pixels prove the page was read from its
            // file.
            using var again = new ColouringRun(folder);
            again.OpenGame();
            again.OpenWorld(1);
            again.OpenLevel(0);
            Assert.Equal(painted, again.PagePixels());
            Assert.True(File.Exists(page));
        }
        finally
        {
            ColouringRun.DeleteFolder(folder);
        }
    }
}
