/*
 * Runs the hub menu on a headless engine and checks what a player would see and what the log
 * records. The tests boot a `HubHost` to its menu, tap thumbnails and step frames until a
 * condition holds, or build a bare canvas to measure one widget or the scroller alone. State
 * changes show up after frames have been stepped, so the order of tap, step and assert matters
 * throughout. One test starts two hosts in turn on the same folder, to see that an installed pack
 * survives a restart. Others repeat the layout checks over several game counts and window sizes.
 */
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Tests;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetDelivery;

namespace _App.Hub.Games.Hub.Tests;

public sealed class HubMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own booted
    /// hub and its own log, and the log counts below start from zero.
    /// </summary>
    private readonly HubHost m_Hub;

    public HubMenuTests()
    {
        // The small per-frame budget spreads the pack's download over many frames. With a larger
        // one the download could be over within the three steps of the first test, and its
        // progress would no longer lie between 0.01 and 0.99.
        m_Hub = new HubHost(packBytesPerFrame: 16 * 1024);
        m_Hub.BootToMenu();
    }

    public void Dispose() => m_Hub.Dispose();

    [Fact]
    public void A_pack_game_keeps_its_template_look_until_tapped_then_shows_the_download_turns_ready_and_runs()
    {
        var thumbnail = m_Hub.Thumbnail("Coloring");
        var status = thumbnail.StatusWidget!;
        Assert.True(status.ClickToDownload!.ActiveSelf);
        Assert.False(status.ProgressText!.Object.ActiveSelf);
        Assert.False(thumbnail.ErrorWidget!.IsShown);
        // White is the tint of a game that can run, as the check after the download shows, so any
        // other colour here means the template's look is still in place.
        Assert.NotEqual(Color.White, thumbnail.Background!.Color);
        Assert.False(thumbnail.Game!.IsReadyToLoad);

        m_Hub.Tap(thumbnail);
        m_Hub.Host.Step(3);
        // The cast is a check too: it throws if the game's assets do not come through asset
        // delivery, and the request is read from this provider from here on.
        var provider = (AssetDeliveryGameBundleAssetProvider)thumbnail.Game.AssetProvider;
        Assert.NotNull(provider.AssetDeliveryRequest);
        Assert.False(status.ClickToDownload.ActiveSelf);
        Assert.True(status.ProgressText.Object.ActiveSelf);
        Assert.True(status.ProgressOverlay!.Object.ActiveSelf);
        var progress = provider.AssetDeliveryRequest!.Progress;
        Assert.InRange(progress, 0.01f, 0.99f);
        // The overlay covers the part still missing, so it shrinks as the download grows: progress
        // 0.3 leaves a fill of 0.7. The comparison is to two decimals.
        Assert.Equal(1f - progress, status.ProgressOverlay.FillAmount, 2);
        // The cast to int cuts the fraction off instead of rounding, so 0.299 reads 29%.
        Assert.Equal($"{(int)(progress * 100f)}%", status.ProgressText.Value);

        // A tap during the download asks again and shares the same request.
        var request = provider.AssetDeliveryRequest;
        m_Hub.Tap(thumbnail);
        Assert.Same(request, provider.AssetDeliveryRequest);

        // Readiness belongs to the game, while the texts and colours belong to the widgets. The
        // two extra steps give the widgets frames in which to follow it.
        m_Hub.Host.StepUntil(() => thumbnail.Game.IsReadyToLoad, 10);
        m_Hub.Host.Step(2);
        Assert.False(status.ProgressText.Object.ActiveSelf);
        Assert.False(status.ProgressOverlay.Object.ActiveSelf);
        Assert.Equal(Color.White, thumbnail.Background.Color);

        // The same tap that started the download now runs the game, because the pack is ready.
        m_Hub.Tap(thumbnail);
        var game = m_Hub.RunColouring();
        // The menu's scene camera has to be off while the game runs and on again after it closes.
        // Inactive objects are included so that the lookup finds the scene in either state.
        Assert.False(Objects.FindFirst<MainScene>(includeInactive: true)!.SceneCamera!.Enabled);
        m_Hub.CloseColouring(game);
        Assert.True(Objects.FindFirst<MainScene>(includeInactive: true)!.SceneCamera!.Enabled);
        Assert.Contains(m_Hub.Host.LogEntries, e => e.Message == "Run game: Coloring");
    }

    [Fact]
    public void A_failed_download_shows_the_retry_picture_logs_the_error_name_and_its_retry_downloads_again()
    {
        var thumbnail = m_Hub.Thumbnail("Coloring");
        // Set before the tap, so that the download the tap starts is the one that fails.
        m_Hub.Store.FailDownloads = true;
        m_Hub.Tap(thumbnail);
        m_Hub.Host.StepUntil(() => thumbnail.ErrorWidget!.IsShown, 10);
        m_Hub.Host.Step();

        // A child sees the retry picture, not the error's name; the name is in the log.
        Assert.Equal(AssetDeliveryErrorCode.NetworkError, thumbnail.ErrorWidget!.Error);
        Assert.True(m_Hub.Host.IsDrawn(HubHost.PathOf(thumbnail.ErrorWidget.RetryButton!) + "/Icon"));
        // The search is case-sensitive and looks for a part of the text, so "NetworkError" on any
        // label would fail it.
        Assert.DoesNotContain(m_Hub.Host.Texts(), t => t.Contains("Error", StringComparison.Ordinal));
        Assert.Contains(m_Hub.Host.LogEntries, e => e.Message == "The download of Coloring failed: NetworkError");
        Assert.False(thumbnail.StatusWidget!.ProgressText!.Object.ActiveSelf);
        Assert.False(thumbnail.Game!.IsReadyToLoad);

        // The store has to work again before the retry is tapped, or the second download would
        // fail like the first.
        m_Hub.Store.FailDownloads = false;
        m_Hub.Tap(thumbnail.ErrorWidget.RetryButton!);
        // Checked straight after the tap, before the wait for the download, so the picture has to
        // go when the retry begins and not when it succeeds.
        Assert.False(thumbnail.ErrorWidget.IsShown);
        m_Hub.Host.StepUntil(() => thumbnail.Game.IsReadyToLoad, 10);
        Assert.True(thumbnail.Game.IsReadyToLoad);
    }

    [Fact]
    public void A_second_tap_on_a_game_that_is_loading_runs_it_once()
    {
        var thumbnail = m_Hub.Thumbnail("VoriDu");
        var path = HubHost.PathOf(thumbnail);
        // The point is taken once, before the first press. The second press then lands on the same
        // spot whatever the first one has done to the menu.
        var point = m_Hub.Host.ScreenCentreOf(path);
        // Raw presses with one frame between down and up put both taps within four frames, while
        // the first run is still starting.
        for (var i = 0; i < 2; i++)
        {
            m_Hub.Host.PointerDown(point);
            m_Hub.Host.Step();
            m_Hub.Host.PointerUp(point);
            m_Hub.Host.Step();
        }

        var game = RunSpotTheDifference();
        // `Assert.Single` fails on none as well as on two, so this proves both that the game ran
        // and that the second tap was ignored.
        Assert.Single(m_Hub.Host.LogEntries, e => e.Message.StartsWith("Run game: ", StringComparison.Ordinal));
        // A second scene that had been created but not yet activated would count here as well.
        Assert.Single(Objects.FindAll<_App.Games.VoriDu.Scenes.VoriDuGameScene>(includeInactive: true));
        game.CloseGame();
        // Both conditions are needed before the next tap: the result in the log shows that the run
        // is over, and the visible menu shows that there is a thumbnail to tap.
        m_Hub.Host.StepUntil(() => m_Hub.Host.LogEntries.Any(e => e.Message.StartsWith("Game result: ", StringComparison.Ordinal)) && m_Hub.Menu is { IsVisible: true }, 5);
        // The result itself, not its type's name.
        Assert.Contains(m_Hub.Host.LogEntries, e => e.Message == "Game result: " + Quillmar.GameLoop.GameResult.EndedText);

        // Once the run has ended, the game runs again.
        m_Hub.Tap(thumbnail);
        RunSpotTheDifference();
        // The count covers the whole log: one run from the double tap and one from the tap after
        // the result.
        Assert.Equal(2, m_Hub.Host.LogEntries.Count(e => e.Message == "Run game: VoriDu"));
    }

    /// <summary>
    /// Waits until an active scene reports that it is running, gives it two more frames and returns
    /// it, so that callers can close it at once. The pattern also copes with the frames in which no
    /// scene exists yet.
    /// </summary>
    private _App.Games.VoriDu.Scenes.VoriDuGameScene RunSpotTheDifference()
    {
        m_Hub.Host.StepUntil(() => Objects.FindFirst<_App.Games.VoriDu.Scenes.VoriDuGameScene>() is { IsRunning: true }, 5);
        var game = Objects.FindFirst<_App.Games.VoriDu.Scenes.VoriDuGameScene>();
        Assert.NotNull(game);
        m_Hub.Host.Step(2);
        return game!;
    }
}

public sealed class HubMenuSecondStartTests
{
    [Fact]
    public void On_a_second_start_an_installed_pack_shows_its_game_ready_and_the_first_tap_opens_it()
    {
        // Both hosts share this folder, which is what makes the second one a second start. The
        // random name keeps parallel or aborted runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "hub-second-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first host before the second opens the same folder. The pack
            // is installed by then, because the block ends with the game ready.
            using (var first = new HubHost(folder: folder))
            {
                first.BootToMenu();
                var fresh = first.Thumbnail("Coloring");
                Assert.True(fresh.StatusWidget!.ClickToDownload!.ActiveSelf);
                first.Tap(fresh);
                first.Host.StepUntil(() => fresh.Game!.IsReadyToLoad, 10);
            }

            // Declared inside the `try`, so this host is disposed before the `finally` deletes the
            // folder it uses.
            using var second = new HubHost(folder: folder);
            second.BootToMenu();
            second.Host.Step();
            var thumbnail = second.Thumbnail("Coloring");
            Assert.True(thumbnail.Game!.IsReadyToLoad);
            Assert.False(thumbnail.StatusWidget!.ClickToDownload!.ActiveSelf);
            // Tests what is drawn in addition to the active flag above, so a download picture that
            // is still painted would be caught.
            Assert.False(second.Host.IsDrawn(HubHost.PathOf(thumbnail.StatusWidget) + "/Download"));
            Assert.Equal(Color.White, thumbnail.Background!.Color);

            second.Tap(thumbnail);
            second.CloseColouring(second.RunColouring());
            // One tap gives one run, with no download tap before it as on the first start.
            Assert.Single(second.Host.LogEntries, e => e.Message == "Run game: Coloring");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class HubMenuPartsTests : IDisposable
{
    /// <summary>
    /// The start scene holds nothing but a canvas. Each test builds the objects it measures, and
    /// sets the widgets' references by hand, before it calls the method under test.
    /// </summary>
    private readonly HeadlessHost m_Host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Parts" }, () => Scenes.Register("Parts", b => b.AddUi("Canvas").AddComponent<Canvas>()));

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void A_group_of_height_300_is_made_300_square_and_a_two_by_one_thumbnail_prefers_300_by_150()
    {
        var canvas = Objects.FindFirst<Canvas>()!;
        var row = SceneObject.CreateUi("Row", canvas.Transform).RectTransform!;
        row.SizeDelta = new Vector2(1200, 400);
        var template = SceneObject.CreateUi("Group", canvas.Transform).RectTransform!;
        // Wider than high on purpose: the expected 300 by 300 shows that the side comes from the
        // height and that the width of 500 is dropped.
        template.SizeDelta = new Vector2(500, 300);
        template.Object.AddComponent<FlowLayout>();
        var scroller = canvas.Object.AddComponent<HubGameScroller>();
        scroller.ScrollContainer = row;
        scroller.FlowLayoutGroupTemplate = template;
        var thumbnail = SceneObject.CreateUi("Thumbnail", canvas.Transform);
        // A thumbnail's size is a shape in half groups, not in pixels. In a group of side 300 one
        // unit is 150, so 2 by 1 becomes 300 by 150.
        thumbnail.RectTransform!.SizeDelta = new Vector2(2, 1);
        var widget = thumbnail.AddComponent<GameThumbnailWidget>();

        scroller.PlaceThumbnails([widget]);

        var group = Assert.Single(scroller.Groups);
        Assert.Equal(new Vector2(300, 300), group.SizeDelta);
        var element = thumbnail.GetComponent<LayoutElement>()!;
        Assert.Equal((300f, 150f), (element.PreferredWidth, element.PreferredHeight));
        // Placing also moves the thumbnail out of the canvas and into its group.
        Assert.Same(group, thumbnail.Transform.Parent);
    }

    /// <summary>
    /// The view is 1240 wide with gaps of 30. Three groups keep the template's 380, as 3 × 380 + 60
    /// = 1200 fits. Four shrink to (1240 - 90) / 4 = 287.5. Seven would need (1240 - 180) / 7 =
    /// 151.4, below the smallest size of 260, so three and a half are shown instead: (1240 - 90) /
    /// 3.5 = 328.57. Showing four and a half would give 248.9, again too small.
    /// </summary>
    [Theory]
    [InlineData(3, 380f)]
    [InlineData(4, 287.5f)]
    [InlineData(7, 328.57f)]
    public void Groups_are_as_big_as_lets_every_game_show_else_the_last_in_view_is_cut_in_half(int games, float side)
    {
        var canvas = Objects.FindFirst<Canvas>()!;
        var scroll = SceneObject.CreateUi("Scroll", canvas.Transform).RectTransform!;
        scroll.SizeDelta = new Vector2(1240, 420);
        var row = _App.Games.Common.Games.Scripts.Gui.MetaGameTemplates.GrowingRight("Row", scroll);
        var layout = row.Object.AddComponent<HorizontalLayout>();
        layout.Spacing = 30;
        // The layout must leave the children's sizes alone, or it would overwrite the side the
        // scroller works out.
        layout.ControlChildWidth = layout.ControlChildHeight = false;
        layout.ChildAlignment = Quillmar.Engine.Text.TextAlignment.MiddleCenter;
        var view = scroll.Object.AddComponent<ScrollView>();
        view.Content = row;
        var template = SceneObject.CreateUi("Group", scroll).RectTransform!;
        template.SizeDelta = new Vector2(380, 380);
        template.Object.AddComponent<FlowLayout>();
        // The template stays inactive so that it does not show up beside the groups made from it.
        template.Object.SetActive(false);
        var scroller = scroll.Object.AddComponent<HubGameScroller>();
        scroller.ScrollContainer = row;
        scroller.FlowLayoutGroupTemplate = template;
        scroller.SmallestGroup = 260;
        var thumbnails = Enumerable.Range(0, games).Select(i =>
        {
            var thumbnail = SceneObject.CreateUi("Thumbnail" + i, canvas.Transform);
            // Two by two units fill a whole group, so the number of games is also the number of
            // groups.
            thumbnail.RectTransform!.SizeDelta = new Vector2(2, 2);
            return thumbnail.AddComponent<GameThumbnailWidget>();
        }).ToList();

        scroller.PlaceThumbnails(thumbnails);
        // The layout needs a frame to position the groups before their rectangles can be compared.
        m_Host.Step();

        Assert.All(scroller.Groups, g => Assert.Equal(side, g.Rect.width, 0.01f));
        // The share of each group's width that lies inside the view: 1 is whole, 0 is out of
        // sight.
        var inView = scroller.Groups.Select(g => Overlap(g, scroll) / g.Rect.width).ToList();
        // The left side is the row's full width, with one gap fewer than groups. Four games give
        // exactly 1240, hence the small tolerance. Seven give 2480 and take the other branch.
        if (games * (side + 30) - 30 <= 1240.01f)
        {
            // All in view, in the middle of the row.
            Assert.All(inView, share => Assert.Equal(1f, share, 0.01f));
            // Both margins are measured in the scroll view's own space. With three groups 40 units
            // are left over, 20 on each side.
            var left = scroll.WorldToLocal(scroller.Groups[0].LocalToWorld(new Vector3(scroller.Groups[0].Rect.XMin, 0))).x - scroll.Rect.XMin;
            var right = scroll.Rect.XMax - scroll.WorldToLocal(scroller.Groups[^1].LocalToWorld(new Vector3(scroller.Groups[^1].Rect.XMax, 0))).x;
            Assert.Equal(left, right, 0.5f);
        }
        else
        {
            // `Single` throws unless exactly one group is partly visible. For seven games that is
            // the fourth: it starts at 3 × 358.57 = 1075.7 and has 164.3 of its 328.57 in view.
            var cut = inView.Single(share => share is > 0.01f and < 0.99f);
            Assert.InRange(cut, 0.4f, 0.6f);
            Assert.True(view.ContentBounds.width > scroll.Rect.width, "The row does not scroll.");
        }
    }

    /// <summary>
    /// Brings both edges of the group into the view's space and measures the common stretch along
    /// x. A group wholly outside would give a negative length, which is raised to 0. Dividing the
    /// result by the group's own width is right as long as both have the same scale.
    /// </summary>
    private static float Overlap(RectangleTransform group, RectangleTransform view)
    {
        var min = view.WorldToLocal(group.LocalToWorld(new Vector3(group.Rect.XMin, 0))).x;
        var max = view.WorldToLocal(group.LocalToWorld(new Vector3(group.Rect.XMax, 0))).x;
        return Math.Max(0f, Math.Min(max, view.Rect.XMax) - Math.Max(min, view.Rect.XMin));
    }

    [Fact]
    public void Showing_progress_0_456_writes_45_percent_and_leaves_0_544_of_the_cover()
    {
        var canvas = Objects.FindFirst<Canvas>()!;
        var status = SceneObject.CreateUi("Status", canvas.Transform);
        var percent = SceneObject.CreateUi("Percent", status.Transform).AddComponent<Text>();
        var cover = SceneObject.CreateUi("Cover", status.Transform).AddComponent<Image>();
        var download = SceneObject.CreateUi("Download", status.Transform);
        var widget = status.AddComponent<AssetDeliveryStatusWidget>();
        widget.ProgressText = percent;
        widget.ProgressOverlay = cover;
        widget.ClickToDownload = download;

        // 0.456 is chosen because 45.6 would round to 46, so "45%" proves that the fraction is cut
        // off, while the cover keeps the exact remainder of 0.544.
        widget.ShowProgress(0.456f);

        Assert.Equal("45%", percent.Value);
        Assert.Equal(0.544f, cover.FillAmount, 4);
        Assert.False(download.ActiveSelf);
        Assert.True(percent.Object.ActiveSelf && cover.Object.ActiveSelf);
    }
}

public sealed class HubMenuRowTests
{
    /// <summary>
    /// The windows cover wide, nearly square, upright and very wide shapes, since the groups' size
    /// depends on the width available.
    /// </summary>
    [Theory]
    [InlineData(false, 1280, 720)]
    [InlineData(true, 1280, 720)]
    [InlineData(true, 1024, 768)]
    [InlineData(true, 720, 1280)]
    [InlineData(true, 2200, 1000)]
    public void Every_game_of_the_list_shows_whole_in_the_window_big_enough_for_a_finger_over_an_unstretched_backdrop(bool developerGames, int width, int height)
    {
        using var hub = new HubHost(codecs: Quillmar.Engine.Raylib.RaylibCodecs.Instance, developerGames: developerGames, screen: (width, height));
        hub.BootToMenu();
        hub.Host.Step();

        var thumbnails = hub.Menu!.Thumbnails;
        Assert.Equal(developerGames ? 4 : 3, thumbnails.Count);
        foreach (var thumbnail in thumbnails)
        {
            // Compared in screen pixels, after all scaling, because that is what has to fit the
            // window and a finger.
            var rect = UiSpace.ScreenRect((RectangleTransform)thumbnail.Transform);
            var name = thumbnail.Game!.Settings.Name;
            Assert.True(rect.x >= 0 && rect.x + rect.width <= width, $"{name} spans {rect.x} to {rect.x + rect.width} of {width}");
            // The least width grows with the window: 192 pixels at 1280, 108 at 720.
            Assert.True(rect.width >= width * 0.15f, $"{name} is {rect.width} wide");
        }

        // The backdrop covers the window at its picture's own shape, cut at the edges rather than stretched.
        var backdrop = UiSpace.ScreenRect((RectangleTransform)hub.Menu.Transform.FindChild("Background/Picture")!);
        var menu = UiSpace.ScreenRect((RectangleTransform)hub.Menu.Transform);
        // Each edge of the backdrop may miss the menu's edge by half a pixel, to allow for
        // rounding.
        Assert.True(backdrop.x <= menu.x + 0.5f && backdrop.y <= menu.y + 0.5f && backdrop.x + backdrop.width >= menu.x + menu.width - 0.5f
            && backdrop.y + backdrop.height >= menu.y + menu.height - 0.5f, $"The backdrop is {backdrop} over {menu}");
        // The picture's shape is 1920 by 1080, about 1.778. A backdrop stretched to a 720 by 1280
        // window would come out at 0.56.
        Assert.True(Math.Abs((1920f / 1080f) - (backdrop.width / backdrop.height)) < 0.01f, $"The backdrop is {backdrop} over {menu}");

        // The shipped list keeps the groups at the size they are made for.
        if (!developerGames)
        {
            Assert.All(hub.Menu.GameScroller!.Groups, g => Assert.Equal(380f, g.Rect.width, 0.01f));
        }
    }
}
