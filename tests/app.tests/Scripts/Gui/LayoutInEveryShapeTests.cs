/*
 * Lays out the real hub at many window sizes and checks the geometry and texts that were drawn.
 * The main test boots once per case, opens each entry of s_Screens over the menu, gathers what
 * Check finds and closes the screen again, so that the next one starts from the bare menu. The
 * other tests cover the tiles while the banner arrives, the loading picture, the menu's backdrop
 * and the strip reserved for the banner. Wherever the banner has to arrive, frames go through
 * Steps, which moves the real clock along with them.
 */
using _App.Hub.Games.Hub;
using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Ads;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Gui.Screens;
using _App.Hub.Tests;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Raylib;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Screens;
using Screen = Quillmar.Framework.Screens.Screen;
using Quillmar.Tests.Layout;

namespace _App.Hub.Scripts.Gui.Tests;

/// <summary>
/// The hub's screens in every window shape, opened in a window of that shape and again after a resize from
/// 1280 × 720: one boot per shape shows each screen in turn and checks what it drew.
/// </summary>
public sealed class LayoutInEveryShapeTests
{
    /// <summary>The hub's screens, each opened over the menu and what a child can press on it.</summary>
    private static readonly (string Name, Func<MainScreenHolder, object?> Open)[] s_Screens =
    [
        ("hub menu", _ => null),
        ("exit dialog", h => h.Show(ExitScreen.ID, addOnTop: true)),
        ("ok dialog", h => h.Show(OkDialogScreen.ID, "A message for the player that is long enough to wrap", addOnTop: true)),
        ("no internet dialog", h => h.Show(NoInternetScreen.ID, addOnTop: true)),
        ("restart dialog", h => h.Show(RestartScreen.ID, addOnTop: true)),
        ("offerwall reward", h => h.Show(OfferwallRewardScreen.ID, addOnTop: true)),
        // Last: the gate closed from outside its own flow takes the screen under it along.
        ("parent lock", h => h.Show(ParentLockPopup.ID, addOnTop: true)),
    ];

    /// <summary>
    /// Each size gives two cases, one opened at that size and one resized to it.
    /// </summary>
    public static TheoryData<int, int, bool> Shapes()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var (width, height) in LayoutChecks.Shapes)
        {
            data.Add(width, height, false);
            data.Add(width, height, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void LayoutInEveryShape(int width, int height, bool resized)
    {
        using var hub = new HubHost(codecs: RaylibCodecs.Instance, screen: resized ? (1280, 720) : (width, height));
        hub.BootToMenu();
        if (resized)
        {
            // Resized only after the menu is up, so a layout that has already been built has to
            // follow the new size.
            hub.Host.ResizeScreen(width, height);
        }

        // Long enough for the banner to arrive and every show to settle.
        Steps(hub, 3);
        var holder = Objects.FindFirst<MainScreenHolder>()!;
        var problems = new List<string>();
        foreach (var (name, open) in s_Screens)
        {
            var call = open(holder);
            Steps(hub, 1.5);
            var screen = (Screen?)holder.GetTopOnStack();
            Assert.True(screen is { IsVisible: true }, $"{name} did not show");
            problems.AddRange(Check(hub, holder, screen!, name == "hub menu").Select(p => $"{name}: {p}"));
            // The menu entry opens nothing, so there is nothing to close, and the last screen
            // stays open because closing it would take the menu along.
            if (call is not null && name != s_Screens[^1].Name)
            {
                screen!.CloseScreen();
                Steps(hub, 1);
                // The menu must be on top again, or the next screen would open over a leftover and
                // be checked in the wrong setting.
                Assert.True(holder.GetTopOnStack() is HubMenuScreen, $"{name} did not close: {holder.GetTopOnStack()?.GetType().Name}");
                hub.Host.StepSeconds(0.5);
            }
        }

        // Problems are gathered over all the screens and reported together, so one failing case
        // names everything wrong at that size.
        Assert.True(problems.Count == 0, $"{width} × {height}{(resized ? " after a resize" : string.Empty)}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_hub_menus_tiles_do_not_move_from_its_first_frame_while_the_banner_arrives()
    {
        using var hub = new HubHost(codecs: RaylibCodecs.Instance);
        // Waits for the first frame in which a tile is really drawn, not merely present, since
        // that is the position the player sees first.
        hub.Host.StepUntil(() => hub.Menu is { IsVisible: true } menu && menu.Thumbnails.Count > 0 && hub.Host.IsDrawn(HubHost.PathOf(menu.Thumbnails[0])), 20);
        var menu = hub.Menu!;
        // ToList measures the tiles now; a lazy query would be evaluated in the comparison below
        // and give their later places.
        var first = menu.Thumbnails.Select(t => LayoutChecks.ScreenRect(t)).ToList();
        Assert.NotEmpty(first);

        Steps(hub, 5);
        var view = Objects.FindFirst<Quillmar.Platform.Ads.AdsStandInView>(includeInactive: true);

        // Without a banner the tiles would have had no reason to move, and the comparison after
        // this would prove nothing.
        Assert.True(view is { BannerShown: true }, "The banner never arrived.");
        Assert.Equal(first, menu.Thumbnails.Select(t => LayoutChecks.ScreenRect(t)).ToList());
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    public void The_loading_picture_covers_the_window_at_its_own_shape_and_its_title_reads(int width, int height)
    {
        using var hub = new HubHost(codecs: RaylibCodecs.Instance, screen: (width, height));
        // Waits until the picture is at full alpha.
        hub.Host.StepUntil(() => Objects.FindFirst<LoadingBackground>() is { Picture: { Object.ActiveInHierarchy: true, Color.a: >= 1f } }, 5);
        hub.Host.Step();
        var picture = Objects.FindFirst<LoadingBackground>()!.Picture!;

        Assert.Empty(LayoutChecks.BackgroundsKeepTheirShape(hub.Host));
        var drawn = LayoutChecks.ScreenRect(picture);
        // The picture may reach beyond the window but not fall short of it on any side, which lets
        // it keep its proportions at any window shape.
        Assert.True(drawn.XMin <= 0 && drawn.YMin <= 0 && drawn.XMax >= width && drawn.YMax >= height, $"The picture {drawn} does not cover the window.");
        // The texts are searched from two parents above the picture.
        Assert.Empty(LayoutChecks.TextsReadable(hub.Host, picture.Object.Transform.Parent!.Parent!.Object));
        // The start-up runs to its end before the host goes.
        hub.BootToMenu();
    }

    [Fact]
    public void The_hub_menu_draws_a_backdrop_of_its_own_not_the_loading_screens_picture()
    {
        using var hub = new HubHost(codecs: RaylibCodecs.Instance);
        hub.BootToMenu();
        hub.Host.Step(2);
        var loading = HubUi.Art(LoadingBackground.Art);
        var pictures = hub.Menu!.Object.GetComponentsInChildren<Quillmar.Engine.UI.Image>().Where(i => i.Sprite is not null).ToList();

        Assert.Empty(LayoutChecks.DrawsOwnBackdrop(hub.Host, hub.Menu.Object));
        // If the loading picture were missing, the comparison by reference below would pass
        // without testing anything.
        Assert.NotNull(loading);
        Assert.DoesNotContain(pictures, i => ReferenceEquals(i.Sprite, loading));
    }

    [Fact]
    public void The_reserved_strip_is_the_banners_and_the_holders_screens_end_above_it()
    {
        using var hub = new HubHost(codecs: RaylibCodecs.Instance);
        hub.BootToMenu();
        Steps(hub, 3);
        var ads = hub.Services.Get<IAdsService>()!;
        var strip = BannerSpace.StripOf(ads);
        var drawn = LayoutChecks.BannerStrip(hub.Host);

        Assert.True(drawn.height > 0, "No banner is drawn.");
        // The reserved strip may be higher than the banner but not lower, as the banner would then
        // reach into the screens.
        Assert.True(strip.height >= drawn.height, $"The reserved strip {strip} is lower than the banner drawn {drawn}.");
        var screens = LayoutChecks.ScreenRect(Objects.FindFirst<MainScreenHolder>()!.BannerSpace!);
        // The top of the strip meets the bottom of the screens' area, so there is neither a gap
        // nor an overlap.
        Assert.Equal(strip.YMax, screens.YMin, 1);
    }

    /// <summary>Steps frames with the real clock keeping pace, as the ads stand-in loads its banner on real time.</summary>
    private static void Steps(HubHost hub, double seconds)
    {
        // Runs at 60 frames to the second, so 1.5 seconds make about 90 frames.
        for (var t = 0.0; t < seconds; t += 1.0 / 60)
        {
            hub.Host.AdvanceRealTime(1.0 / 60);
            hub.Host.Step();
        }
    }

    /// <summary>
    /// Returns one text for each problem, so an empty result means the screen passed. Tappable
    /// parts are checked on the given screen alone, while the banner label and the backgrounds are
    /// checked over the whole host.
    /// </summary>
    private static IEnumerable<string> Check(HubHost hub, MainScreenHolder holder, Screen screen, bool isMenu)
    {
        var host = hub.Host;
        var banner = LayoutChecks.BannerStrip(host, BannerSpace.StripOf(hub.Services.Get<IAdsService>()));
        var tappables = LayoutChecks.Tappables(host, screen.Object).Cast<Component>().ToList();
        var problems = new List<string>();
        problems.AddRange(LayoutChecks.InsideWindowAboveBanner(tappables, banner));
        problems.AddRange(LayoutChecks.NoOverlaps(tappables));
        // Only the menu has the row of game tiles, which must be centred in the area left by the
        // banner and not in the whole window.
        if (isMenu && screen is HubMenuScreen menu)
        {
            var area = LayoutChecks.ScreenRect(holder.BannerSpace!);
            problems.AddRange(LayoutChecks.Centred("the game row", area, menu.Thumbnails));
            problems.AddRange(LayoutChecks.InsideWindowAboveBanner(menu.Thumbnails, banner));
            problems.AddRange(LayoutChecks.DrawsOwnBackdrop(host, screen.Object));
        }

        // The label is looked for under each dialog too, so a screen that hides the banner is
        // reported.
        if (!host.Texts().Contains("Banner ad (stand-in)"))
        {
            problems.Add("the banner shows no label");
        }

        problems.AddRange(LayoutChecks.BackgroundsKeepTheirShape(host));
        problems.AddRange(LayoutChecks.TextsReadable(host, screen.Object));
        return problems;
    }
}
