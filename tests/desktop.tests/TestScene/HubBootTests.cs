/*
 * Boots the hub itself on a headless host and checks what the player reaches: the menu, the sample
 * game and the settled screen with its banner. The tests share one order: register, start the
 * host, compose the hub, then put the local transport and pack store in place before stepping on
 * to the menu. Those two are static, so they are reached through WebRequest and AssetPackPlatforms
 * and not through the host. The pack store is taken out again in a finally block, whether the test
 * passes or not.
 */
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.AssetDelivery;

namespace Hub.Desktop.Tests.TestScene;

public sealed class HubBootTests
{
    [Fact]
    public async Task By_default_the_program_boots_the_hub_with_its_probe_and_clock_answered_on_this_machine_and_its_pictures_read_ahead()
    {
        var options = new EngineOptions();
        var headless = new HeadlessOptions { Register = () => Program.RegisterHub(options), Codecs = RaylibCodecs.Instance };
        // RegisterHub works on options, so it has to run before the start scene is copied from
        // there.
        headless.Register();
        headless.StartScene = options.StartScene;
        using var host = HeadlessHost.Start(headless);
        Program.ComposeHub(new StandInPlatform());
        // As the window's host does beside its opening: the loading picture, read first, is there after the first frame.
        options.BesideOpening.ForEach(start => start());
        host.Step();
        // Asks whether the load is already complete instead of awaiting it; an await would also
        // pass if the picture were only read now.
        Assert.True(Resources.TryLoadAsync<Sprite>(LoadingBackground.Art).IsCompleted, "The loading picture read ahead is not there after the first frame.");
        var local = Program.LocalOnline();
        WebRequest.Transport = local;
        var store = Program.LocalPackStore();
        AssetPackPlatforms.Current = store;
        try
        {
            // The pattern also fails on null, so stepping goes on while there is no menu yet,
            // while it is hidden and while it has other than three thumbnails.
            host.StepUntil(() => Objects.FindFirst<HubMenuScreen>() is { IsVisible: true, Thumbnails.Count: 3 }, 30);

            Assert.Equal(HubScenes.Boot, options.StartScene);
            Assert.True(local.Requests >= 2, "The probe and a time site were not asked.");
            // The shipped pack is copied into the store on a worker.
            await store.Ready;
            // Looked for only after Ready, or the check would race the worker that copies the
            // pack.
            Assert.True(Directory.Exists(Path.Combine(AppPaths.UserData, "AssetPackStore", "coloring")));
        }
        finally
        {
            // The static store would outlive this host and be seen by the next test.
            AssetPackPlatforms.Current = null;
        }
    }

    [Fact]
    public void With_the_developer_games_switch_the_program_boots_the_hub_with_the_sample_game_last_and_playable()
    {
        var options = new EngineOptions();
        var headless = new HeadlessOptions { Register = () => Program.RegisterHub(options) };
        headless.Register();
        headless.StartScene = options.StartScene;
        using var host = HeadlessHost.Start(headless);
        Program.ComposeHub(new StandInPlatform());
        // Set before the host takes its first step here, so the switch is in place when the menu
        // lists its games.
        Program.SetDebugMenu(CommandLine.Parse(["--developer-games"]));
        WebRequest.Transport = Program.LocalOnline();
        AssetPackPlatforms.Current = Program.LocalPackStore();
        try
        {
            // Waits for any thumbnail rather than for four, so a wrong list fails below with the
            // names shown.
            host.StepUntil(() => Objects.FindFirst<HubMenuScreen>() is { IsVisible: true, Thumbnails.Count: > 0 }, 30);
            var thumbnails = Objects.FindFirst<HubMenuScreen>()!.Thumbnails;
            Assert.Equal(["TicTacToe", "VoriDu", "Coloring", "Sample"], thumbnails.Select(t => t.Game!.Settings.Name));

            // The thumbnail is found at run time, so its tap path is put together from its scene's
            // name and its place in the hierarchy. The list checked above ends with the sample
            // game, which makes the last one the right one.
            host.Tap(thumbnails[^1].Object.Scene!.Name + "/" + thumbnails[^1].Object.HierarchyPath);
            host.StepUntil(() => host.IsActive("Sample/Canvas/Screens/GameScreen/Target"), 10);
            Assert.True(host.IsActive("Sample/Canvas/Screens/GameScreen/Target"), "The sample game did not open.");
        }
        finally
        {
            AssetPackPlatforms.Current = null;
        }
    }

    [Fact]
    public void The_hub_menu_is_settled_only_once_its_banner_is_drawn_and_the_menu_has_moved_up_for_it()
    {
        var options = new EngineOptions();
        var headless = new HeadlessOptions { Register = () => Program.RegisterHub(options), Codecs = RaylibCodecs.Instance };
        headless.Register();
        headless.StartScene = options.StartScene;
        using var host = HeadlessHost.Start(headless);
        Program.ComposeHub(new StandInPlatform());
        WebRequest.Transport = Program.LocalOnline();
        AssetPackPlatforms.Current = Program.LocalPackStore();
        try
        {
            var seenMenuBeforeBanner = false;
            host.StepUntil(() =>
            {
                // Remembers whether the menu was ever visible without a shown banner. A missing ad
                // view counts as no banner too, because "is not" also matches null.
                seenMenuBeforeBanner |= Objects.FindFirst<HubMenuScreen>() is { IsVisible: true }
                    && Objects.FindFirst<Quillmar.Platform.Ads.AdsStandInView>() is not { BannerShown: true };
                return SettledScreens.IsSettled(SettledScreens.HubMenu);
            }, 30);

            var banner = Objects.FindFirst<Quillmar.Platform.Ads.AdsStandInView>();
            var holder = Objects.FindFirst<_App.Hub.Scripts.Gui.Scenes.MainScreenHolder>()!.GetTransform()!;
            Assert.True(banner is { BannerShown: true, BannerPixels: > 0 }, "Settled without the banner drawn.");
            // The holder's lower edge must be lifted by at least the banner's height: a banner of
            // 90 px needs an offset of 90 or more.
            Assert.True(holder.OffsetMin.y >= banner!.BannerPixels, $"The menu ends at {holder.OffsetMin.y}, not above the banner of {banner.BannerPixels} px.");
            // A tween still running would mean the menu is reported settled while something moves.
            Assert.Equal(0, Quillmar.Engine.Animation.Tweens.ActiveCount);
            Assert.True(seenMenuBeforeBanner, "The banner was there before the menu; the check did not wait for it.");
        }
        finally
        {
            AssetPackPlatforms.Current = null;
        }
    }
}
