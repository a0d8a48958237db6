/*
 * Drives the hub from its first frame to the menu in a headless host and checks the job lists,
 * frame pacing, loading bar, pictures, an unreadable save and a restart. Tests get their hub from
 * Start, or build one with a codec and add it to m_Hubs themselves, and Dispose closes what that
 * list holds. Many step frame by frame and take samples while the start-up runs, then call
 * BootToMenu to finish it before they judge the samples. The small private classes at the end of
 * the tests stand in for the codec, the job queue and an updateable, and just record what reaches
 * them.
 */
using System.Reflection;
using _App.Hub.Games.Hub;
using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Services;
using _App.Hub.Tests;
using Gameplay.Analytics;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;
using Quillmar.Presentation.Sound;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Hub.Scripts.Initialization.Tests;

public sealed class HubStartupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list holds one test's hubs,
    /// and Dispose runs even when an assertion has failed.
    /// </summary>
    private readonly List<HubHost> m_Hubs = [];

    public void Dispose()
    {
        foreach (var hub in m_Hubs)
        {
            hub.Dispose();
        }
    }

    [Fact]
    public void The_start_up_queues_its_jobs_in_order_with_the_weights_of_the_loading_bar()
    {
        var hub = Start();
        hub.BootToMenu();

        // The hub is already at the menu here; the recording queue stores the jobs without running
        // them, so registering them again starts nothing.
        var (startJobs, restartJobs) = (Registered(hub.App, "RegisterJobs"), Registered(hub.App, "RegisterRestartJobs"));

        // The comparison is by position, so moving a job fails as surely as dropping one. The
        // weights above zero are 1, 3, 1 and 1, which makes 6 of the 8.2 summed below.
        Assert.Equal(
            ["InitialiseIdJob 0", "EnsureInternetConnectionJob 0", "InitialiseSignInJob 0", "InitialiseFirebaseJob 0", "CoreInitializeFirebaseDatabaseJob 1",
             "InitializeSettingsOverrideRemoteConfigJob 0", "LoadSettingsJob 3", "InitialiseCoreUserDataJob 0", "ConstructAndRegisterServicesJob 0",
             "InitializeServicesJob 1", "InitializeAdServiceVoriDuJob 0", "AndroidAssetDeliveryInitializationJob 0", "StartServicesJob 1", "LoadMainSceneJob 0"],
            startJobs);
        // With the loading scene's start 0.2, activation 1 and clean-up 1.
        Assert.Equal(8.2f, startJobs.Sum(Weight) + 0.2f + 1f + 1f, 4);
        // A restart saves and tears down before it initialises again, and LoadSettingsJob weighs 1
        // here against 3 in the first start.
        Assert.Equal(
            ["SaveUserDataJob 0", "UnloadLoadedScenesJob 0", "DeInitializeGameServicesJob 0", "InitialiseIdJob 0", "EnsureInternetConnectionJob 0",
             "RestartSignInJob 0", "InitialiseFirebaseJob 0", "RunMultipleJobsSimultaneouslyJob 0", "LoadSettingsJob 1", "InitialiseCoreUserDataJob 0",
             "ConstructAndRegisterServicesJob 0", "InitializeServicesJob 1", "ResetAdServiceJob 0", "StartServicesJob 1", "LoadMainSceneJob 0"],
            restartJobs);
    }

    [Fact]
    public void The_start_up_runs_its_frames_unpaced_and_the_menu_is_paced_again()
    {
        var hub = Start();
        var flatOut = new List<bool>();
        // The cap of 600 frames keeps a start-up that hangs from looping for ever; the flag is
        // sampled after each step.
        for (var i = 0; i < 600 && !hub.App.IsStarted; i++)
        {
            hub.Host.Step();
            flatOut.Add(Quillmar.Engine.Platform.Screen.IsFlatOut);
        }

        hub.BootToMenu();
        hub.Host.Step();

        // The first frame is the window's; the queue starts at its end and holds every frame until the frame it ends in.
        Assert.True(flatOut.Count > 3);
        // More than three samples leave at least two once both ends are trimmed. That matters
        // because Assert.All passes on an empty sequence.
        Assert.All(flatOut.Skip(1).SkipLast(1), Assert.True);
        Assert.False(Quillmar.Engine.Platform.Screen.IsFlatOut);
        Assert.Equal(DynamicFpsService.FPS_MAX, Quillmar.Engine.Platform.Screen.TargetFrameRate);
    }

    [Fact]
    public void The_bar_follows_the_weights_frames_reach_services_only_once_started_and_the_menu_shows_the_games_in_order()
    {
        var hub = Start(online: false);
        var settings = Settings.OnlineSettings.Find();
        hub.Web.Respond(settings.ProbeAddress, 204);
        // The delay holds the start-up at one stage so that the bar can be seen standing there:
        // three seconds at 60 frames a second give about 180 samples, well above the 60 asked for
        // below.
        hub.Web.Respond(settings.TimeSites[0], 200, headers: new Dictionary<string, string> { ["Date"] = "Tue, 05 Nov 2024 08:12:31 GMT" }).delaySeconds = 3;
        var frames = new CountingUpdateable();
        hub.Host.Step();
        // The counter goes in while the start-up still runs, so that an update handed out too
        // early would be counted.
        hub.App.Context!.EventsHandler.AddUpdateable(frames);
        // The start-up's own loading scene; the main scene's load passes through a second one with its own queue.
        var bar = new List<float>();
        ProgressBarWidget? startBar = null;
        for (var i = 0; i < 600 && !hub.App.IsStarted; i++)
        {
            hub.Host.Step();
            // The first bar found is kept for the rest of the loop, and sampling stops once its
            // scene has destroyed it.
            startBar ??= Objects.FindFirst<LoadingScene>()?.ProgressBar;
            if (startBar is { IsDestroyed: false })
            {
                bar.Add(startBar.fillAmount);
            }

            // This also covers the step in which IsStarted turns true, so the first update may
            // come on a later step at the earliest.
            Assert.Equal(0, frames.Updates);
        }

        hub.BootToMenu();
        // While the clock waits for its first answer, the bar stands after the loading scene, the storage and the settings.
        Assert.Contains(bar, v => Math.Abs(v - ((0.2f + 1f + 1f + 3f) / 8.2f)) < 1e-4);
        // The sum is 0.2 + 1 + 1 + 3 = 5.2, and 5.2 / 8.2 is a fill of about 0.634. Reaching it
        // once is not enough: more than 60 samples must show it.
        Assert.True(bar.Count(v => Math.Abs(v - (5.2f / 8.2f)) < 1e-4) > 60, "The bar did not wait for the clock.");
        // The samples must equal their own sorted copy, so any step back fails while a bar that
        // stands still passes. Zero fills are left out on both sides.
        Assert.Equal(bar.Where(v => v > 0).Order(), bar.Where(v => v > 0));
        hub.Host.Step(2);
        Assert.True(frames.Updates > 0);

        var menu = hub.Menu!;
        Assert.Equal(["TicTacToe", "VoriDu", "Coloring"], menu.Thumbnails.Select(t => t.Game!.Settings.Name));
        var groups = menu.GameScroller!.Groups;
        Assert.Equal(3, groups.Count);
        // Zip stops at the shorter sequence, so the count of three groups is checked first.
        Assert.All(groups.Zip(menu.Thumbnails), g => Assert.Same(g.Second.Transform.Parent, g.First));
        Assert.Equal(hub.Menu, Objects.FindFirst<HubMenuScreen>());
    }

    [Fact]
    public void The_first_frame_shows_the_sky_and_title_at_the_services_frame_rate_the_picture_fades_in_once_decoded_and_the_second_loading_screen_has_it_at_once()
    {
        var hub = new HubHost(codecs: Quillmar.Engine.Raylib.RaylibCodecs.Instance);
        // A hub that is not made by Start has to be listed here, or Dispose would not close it.
        m_Hubs.Add(hub);
        hub.Host.Step();
        Assert.Contains("Quillmar Hub", hub.Host.Texts());
        Assert.True(hub.Host.IsDrawn("HubBoot/**/Sky"));
        // Each answer the start-up awaits is picked up at the next frame: those frames come at the services' rate.
        Assert.Equal(DynamicFpsService.FPS_MAX, Quillmar.Engine.Platform.Screen.TargetFrameRate);

        LoadingBackground? first = null;
        // The condition stores the background as it looks for it and stops at the frame in which
        // the picture turns active, early enough to catch it below full alpha.
        hub.Host.StepUntil(() => (first = Objects.FindFirst<LoadingBackground>()) is { Picture.Object.ActiveInHierarchy: true }, 5);
        Assert.NotNull(first);
        Assert.True(first.Picture!.Color.a < 1f, "The picture did not fade in.");
        // The extra tenth of a second carries the fade past its last frame, so that alpha is
        // exactly 1.
        hub.Host.StepSeconds(LoadingBackground.FadeSeconds + 0.1);
        Assert.Equal(1f, first.Picture.Color.a);

        // The main scene's load brings a second loading screen over the first: it must not flash its bare sky.
        var seen = new List<float>();
        for (var i = 0; i < 1200 && !hub.App.IsStarted; i++)
        {
            hub.Host.Step();
            foreach (var background in Objects.FindAll<LoadingBackground>().Where(b => b != first && b.Object.ActiveInHierarchy))
            {
                // An inactive picture is noted as 0, so a single frame of bare sky fails the check
                // that each sample is 1.
                seen.Add(background.Picture!.Object.ActiveInHierarchy ? background.Picture.Color.a : 0f);
            }
        }

        // With no second background seen, the check on the samples would pass without having
        // tested anything.
        Assert.NotEmpty(seen);
        Assert.All(seen, a => Assert.Equal(1f, a));
        hub.BootToMenu();
        hub.Host.Step();
        Assert.False(hub.Host.IsDrawn("HubBoot/**/Sky"), "The boot scene's backdrop covers the hub menu.");

        new ResetButton().ResetGame();
        // The reset needs a frame to take the hub out of its started state; just then does driving
        // it to the menu cover the restart and not the old menu.
        hub.Host.Step();
        hub.BootToMenu();
        hub.Host.Step();
        Assert.False(hub.Host.IsDrawn("HubBoot/**/Sky"), "After a restart the boot scene's backdrop covers the hub menu.");
    }

    [Fact]
    public void The_thumbnails_pictures_are_decoded_off_the_main_thread_before_the_menu_builds_and_its_thumbnails_arrive_in_one_frame()
    {
        var codec = new MainThreadDecodes(Quillmar.Engine.Raylib.RaylibCodecs.Instance);
        var hub = new HubHost(codecs: codec);
        m_Hubs.Add(hub);
        var counts = new List<int>();
        for (var i = 0; i < 2400 && hub.Menu is not { IsVisible: true }; i++)
        {
            hub.Host.Step();
            // Hidden thumbnails are counted too, and one counts as arrived once it has its Game.
            counts.Add(Objects.FindAll<GameThumbnailWidget>(includeInactive: true).Count(t => t.Game is not null));
        }

        hub.BootToMenu();
        // No thumbnail picture (512 × 512) was decoded in a frame, and no frame had only some of the thumbnails.
        Assert.DoesNotContain((512, 512), codec.OnMainThread);
        // Counts such as 0, 0, 3, 3 reduce to [3], while 0, 1, 3 would give [1, 3] and fail.
        Assert.Equal([3], counts.Where(c => c > 0).Distinct());
        Assert.True(HubGamesService.LoadThumbnailPictures(HubGamesService.GameList(hub.App.Context!)).IsCompleted, "The thumbnails' pictures were not made by the time the menu showed.");
        // This ties the size to the thumbnails: if their pictures were not 512 × 512, the search
        // of OnMainThread for that size would prove nothing.
        Assert.All(hub.Menu!.Thumbnails, t => Assert.Equal((512, 512), (t.Background!.Sprite!.Texture.Width, t.Background.Sprite.Texture.Height)));
    }

    [Fact]
    public void The_pictures_read_ahead_are_the_ones_the_loading_screen_and_the_hub_menu_show_hidden_ones_included()
    {
        var hub = new HubHost(codecs: Quillmar.Engine.Raylib.RaylibCodecs.Instance);
        m_Hubs.Add(hub);
        var shown = new HashSet<string>();
        // Collects the resource paths of the sprites on all images, hidden ones included. It runs
        // after each frame because the loading screen's images may be gone by the time the menu
        // shows. The set keeps a path once however often it is seen, and sprites without a
        // resource path are passed over.
        void Look()
        {
            foreach (var image in Objects.FindAll<Quillmar.Engine.UI.Image>(includeInactive: true))
            {
                if (image.Sprite is { } sprite && Quillmar.Engine.Assets.Resources.PathOf(sprite) is { } path)
                {
                    shown.Add(path);
                }
            }
        }

        for (var i = 0; i < 2400 && hub.Menu is not { IsVisible: true }; i++)
        {
            hub.Host.Step();
            Look();
        }

        hub.BootToMenu();
        Look();
        // A picture added to either screen and not to the list would be decoded in a frame; one left in the list, for nothing.
        Assert.Equal(Gui.StartPictures.Paths.Order(StringComparer.Ordinal), shown.Order(StringComparer.Ordinal));
        Assert.Equal(Gui.StartPictures.Paths.Count, Gui.StartPictures.Paths.Distinct().Count());
    }

    /// <summary>An image codec that notes the size of each picture decoded on the thread that made it.</summary>
    private sealed class MainThreadDecodes(Quillmar.Engine.Assets.IImageCodec inner) : Quillmar.Engine.Assets.IImageCodec
    {
        /// <summary>
        /// Taken when the codec is constructed, so it must be made on the thread that steps the
        /// host.
        /// </summary>
        private readonly int m_MainThread = Environment.CurrentManagedThreadId;

        public System.Collections.Concurrent.ConcurrentBag<(int Width, int Height)> OnMainThread { get; } = [];

        public Quillmar.Engine.Assets.DecodedImage Decode(ReadOnlySpan<byte> png)
        {
            var image = inner.Decode(png);
            // Decodes on other threads pass through without a note, which lets the test tell
            // reading ahead from decoding within a frame.
            if (Environment.CurrentManagedThreadId == m_MainThread)
            {
                OnMainThread.Add((image.Width, image.Height));
            }

            return image;
        }

        public byte[] EncodePng(Quillmar.Engine.Assets.DecodedImage image) => inner.EncodePng(image);
    }

    [Fact]
    public void A_save_with_nothing_readable_left_reaches_the_hub_menu_with_the_parents_notice_and_one_tap_goes_on()
    {
        var hub = Start(corruptSave: true);
        hub.BootToMenu();

        // No dead end: the hub menu is up under a notice that says what was kept aside and where.
        Assert.Null(hub.Host.Find("HubLoading/**/UserDataFailurePanel/Message"));
        var notice = Objects.FindFirst<_App.Hub.Scripts.Gui.NonWidgets.SaveTroubleNotice>(includeInactive: true)!;
        Assert.True(notice.IsShown);
        var shown = string.Join("\n", hub.Host.Texts());
        Assert.Contains("The saved game could not be read", shown, StringComparison.Ordinal);
        Assert.Contains("~UserData.dat.bad", shown, StringComparison.Ordinal);
        Assert.Contains(Quillmar.Engine.Platform.AppPaths.PersistentData, shown, StringComparison.Ordinal);
        // The unreadable save must be kept as a single file with exactly this text, so that
        // nothing of it is lost when the hub goes on without it.
        var kept = Directory.GetFiles(Quillmar.Framework.UserData.DataStorage.LocalStorage.PersistentDataPath, "~UserData.dat.bad");
        Assert.Equal("CommonData#2@{}@0\n", File.ReadAllText(Assert.Single(kept)));

        // One tap must do three things: hide the notice, clear the user's Trouble and leave the
        // menu visible behind it.
        hub.Host.Tap(HubHost.PathOf(notice.OkButton!));
        hub.Host.Step(2);
        Assert.False(notice.IsShown);
        Assert.Null(Objects.FindFirst<Quillmar.Framework.UserData.User>()!.Trouble);
        Assert.True(hub.Menu is { IsVisible: true });
    }

    [Fact]
    public void A_restart_keeps_the_clock_the_sound_and_the_delivery_builds_the_rest_anew_and_a_pack_game_still_downloads_and_runs()
    {
        var hub = Start();
        hub.BootToMenu();
        // Both snapshots are taken before the reset, because afterwards the service lookup may
        // hand out the new instances.
        var kept = Kept(hub);
        var renewed = Renewed(hub);
        var menu = hub.Menu;

        new ResetButton().ResetGame();
        hub.Host.Step();
        Assert.False(hub.App.IsStarted);
        hub.BootToMenu();

        Assert.Equal(kept, Kept(hub));
        var now = Renewed(hub);
        // Old and new are paired by position and compared by reference, so a service that was
        // merely reset in place fails.
        Assert.All(renewed.Zip(now), pair => Assert.NotSame(pair.First, pair.Second));
        Assert.NotSame(menu, hub.Menu);
        // The last entry of Renewed is the screen stack; the new one must point at the holder that
        // is live now, not at one from before the restart.
        Assert.Same(hub.Services.Get<MainScreenHolder>() ?? Objects.FindFirst<MainScreenHolder>(), ((ScreenHolderStack)now[^1]).ActiveScreenHolder);

        // Playing a game after the restart shows that the delivery service that was kept still
        // works with the services built anew.
        hub.PlayColouring();
    }

    private static object[] Kept(HubHost hub) =>
        [hub.Services.Get<ServerTimeService>()!, hub.Services.Get<IAdsService>()!, hub.Services.Get<AudioManager>()!, hub.Services.Get<IAssetDeliveryService>()!];

    /// <summary>
    /// The order is part of the contract: the restart test zips two of these lists and casts the
    /// last entry to ScreenHolderStack, so new entries belong before it.
    /// </summary>
    private static object[] Renewed(HubHost hub) =>
    [
        hub.Services.Get<DynamicFpsService>()!, hub.Services.Get<AudioService>()!, hub.Services.Get<AppSceneService>()!,
        hub.Services.Get<AnalyticsBackendService>()!, hub.Services.Get<ScreenHolderStack>()!,
    ];

    /// <summary>
    /// Lists the hub for Dispose before handing it out, so a test that fails halfway still has it
    /// closed.
    /// </summary>
    private HubHost Start(bool online = true, bool corruptSave = false)
    {
        var hub = new HubHost(online, corruptSave: corruptSave);
        m_Hubs.Add(hub);
        return hub;
    }

    /// <summary>
    /// Reads the number after the last space, so "LoadSettingsJob 3" gives 3. The invariant culture
    /// matches the one Registered writes with, whatever the machine's locale.
    /// </summary>
    private static float Weight(string job) => float.Parse(job[(job.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    // The application root's own lists, registered into a recording queue.
    private static List<string> Registered(HubApp app, string method)
    {
        var queue = new RecordingQueue();
        // The method is non-public and found by its name at run time, so renaming it in HubApp
        // breaks these tests without a compile error.
        app.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(app, [queue, new RuntimeDataChannel()]);
        return [.. queue.Jobs.Select(j => $"{j.GetName()} {j.LoadProgressWeight.ToString(System.Globalization.CultureInfo.InvariantCulture)}")];
    }

    /// <summary>
    /// Keeps the jobs in the order they are registered; Execute finishes at once without running
    /// them, and progress info is ignored.
    /// </summary>
    private sealed class RecordingQueue : IJobQueueLoader
    {
        public List<Job> Jobs { get; } = [];

        public void RegisterJob(Job job) => Jobs.Add(job);

        public void ResetLoader(bool fullReset) => Jobs.Clear();

        public Task Execute() => Task.CompletedTask;

        public void SetProgressInfo(IJobProgressInfo? jobProgressInfo)
        {
        }
    }

    private sealed class CountingUpdateable : IUpdateable
    {
        public int Updates { get; private set; }

        public void OnUpdate() => Updates++;
    }
}
