using _App.Hub.Scripts.Gui;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Initialization;
using _App.Hub.Scripts.Settings;
using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Audio;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Game.Placeholder;
using Quillmar.Platform.AssetDelivery;
using Quillmar.Platform.StandIns;
using Quillmar.Platform.Web;

namespace Hub.Desktop;

/// <summary>Entry point of the desktop program: reads the options, then runs the engine in a window.</summary>
public static class Program
{
    /// <summary>Longest wait, once the awaited object is active, for running tweens to end before quitting.</summary>
    private const double SettleSeconds = 1.0;

    /// <summary>Largest routes file read; canned answers for a run are a few kilobytes.</summary>
    private const long RoutesFileMaxBytes = 16L * 1024 * 1024;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Exit codes: 0 done, 1 failed (errors with --fail-on-error, a missed --exit-when-active), 2 bad command line.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        CommandLineResult parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (parsed.Options is not { } options)
        {
            error.WriteLine(parsed.Error);
            if (parsed.ShowUsage)
            {
                error.WriteLine(CommandLine.Usage);
            }

            return 2;
        }

        if (StartupChecks.Check(options) is { } unwritable)
        {
            error.WriteLine(unwritable);
            return 2;
        }

        if (parsed.WebRoutesPath is { } routes && LoadWebRoutes(routes) is { } problem)
        {
            error.WriteLine(problem);
            return 2;
        }

        if (parsed.ScreensTour)
        {
            ScreensDemo.ScreensDemoDefinition.UseTourStart(options);
        }
        else if (parsed.TicTacToe)
        {
            _App.Games.TicTacToe.Game.TicTacToeStandalone.Register(options.Seed ?? 7);
            options.StartScene = _App.Games.TicTacToe.Game.TicTacToeStandalone.SceneName;
        }
        else if (parsed.ScreensTutorial)
        {
            ScreensDemo.ScreensDemoDefinition.UseTutorialStart(options);
        }

        // Outside addresses are answered on this machine unless the run asks for the network or canned routes.
        var localOnline = parsed.WebRoutesPath is null && !parsed.Online ? LocalOnline() : null;
        if (localOnline is not null)
        {
            WebRequest.Transport = localOnline;
        }

        if (parsed.Panel == ColouringDemo.ColouringDemoDefinition.PanelName)
        {
            ColouringDemo.ColouringDemoDefinition.UseStart(options);
        }

        // Engine code decodes PNGs, sounds and fonts through these.
        Codecs.Image = RaylibCodecs.Instance;
        Codecs.Audio = RaylibCodecs.Instance;
        Codecs.Font = RaylibCodecs.Instance;
        Log.AddSink(new StandardErrorLogSink());
        var timeline = parsed.Timeline ? new StartTimeline(output) : null;
        if (timeline is not null)
        {
            timeline.Mark("options read");
            Log.AddSink(timeline);
        }

        if (parsed.RoundTripSettings)
        {
            return SettingsRoundTrip.Run(output) == 0 ? 0 : 1;
        }

        Quillmar.Settings.SettingsReadAhead? settingsRead = null;
        // The stand-ins' settings lie in the user data folder, which the host sets as it starts.
        var standIns = new StandInPlatform();
        if (parsed.Gallery)
        {
            RegisterStartScenes(options, parsed.Panel, parsed.Still, parsed.DebugMenu);
        }
        else
        {
            RegisterHub(options);
            // Beside the window's opening the settings files' read is done before the start-up asks for it.
            options.BesideOpening.Add(() => settingsRead = Quillmar.Settings.SettingsReadAhead.Start());
            options.BesideOpening.Add(() => _ = standIns.ReadAhead());
        }

        // The serialised type names are gathered beside the window's opening instead of at the first settings read.
        _ = Task.Run(Quillmar.Engine.Serialization.TypeRegistry.ScanNow);
        var tapping = parsed.Taps.Count > 0 ? new TappingBackend(new RaylibBackend(), parsed.Taps) : null;
        // With taps the run's end slides with them (see TappingBackend), so the host does not end it by the clock.
        var exitAfter = tapping is not null ? options.ExitAfterSeconds : null;
        if (exitAfter is not null)
        {
            options.ExitAfterSeconds = null;
        }

        using var host = new EngineHost(tapping ?? (IBackend)new RaylibBackend(), options);
        host.Systems.Add(new AudioSystem(Quillmar.Engine.Raylib.Audio.RaylibAudioOutput.Open(options.Mute)));
        try
        {
            host.Start();
        }
        catch (InvalidOperationException ex)
        {
            error.WriteLine($"Could not start: {ex.Message}");
            return 1;
        }

        timeline?.Mark("window open, start scene loaded");

        localOnline?.UseSettingsAtFirstRequest(() => standIns.Settings);

        // The store lies in the user data folder, which the host has just set from the options; the colouring book's
        // pack is put there from the shipped art, so its first download is a real one.
        AssetPackPlatforms.Current = LocalPackStore();
        if (parsed.TemplateMenu)
        {
            _ = _App.Hub.Scripts.Gui.Template.TemplateScreens.ShowOverHubMenu();
        }
        ComposeHub(standIns, settingsRead);
        SetDebugMenu(parsed);
        if (parsed.Pachinko)
        {
            PachinkoDemo.PachinkoGallery.OpenOverHub(parsed.DebugMenu);
        }

        var milestones = parsed.MilestonesPath is { } main ? new StartMilestones(main, output) : null;
        Action<EngineHost>? afterFrame = milestones is null ? null : milestones.AfterFrame;
        if (milestones is not null)
        {
            host.FramePresented += milestones.Presented;
        }
        if (timeline is not null)
        {
            afterFrame += timeline.AfterFrame;
        }

        if (exitAfter is { } seconds)
        {
            afterFrame += h =>
            {
                if (tapping!.IsExitDue(seconds))
                {
                    h.RequestQuit();
                }
            };
        }

        int code;
        if (parsed.ExitAt is { } settled)
        {
            bool missed = RunUntilSettled(host, settled, parsed.ActiveTimeout, new StopwatchClock(), afterFrame);
            code = missed || (options.FailOnError && host.ErrorCount > 0) ? 1 : 0;
        }
        else if (parsed.ExitWhenActive is not { } path)
        {
            while (host.RunFrame())
            {
                afterFrame?.Invoke(host);
            }

            code = options.FailOnError && host.ErrorCount > 0 ? 1 : 0;
        }
        else
        {
            bool missed = RunUntilActive(host, path, parsed.ActiveTimeout, new StopwatchClock(), afterFrame);
            code = missed || (options.FailOnError && host.ErrorCount > 0) ? 1 : 0;
        }

        // Waits cancelled by the shut-down run their endings now: a failure among them counts as well.
        host.Dispose();
        if (options.FailOnError && host.ErrorCount > 0)
        {
            code = Math.Max(code, 1);
        }

        // A tap that never happened means the screenshot does not show what automation asked for.
        foreach (var untapped in tapping?.PendingPaths ?? [])
        {
            error.WriteLine($"--tap: '{untapped}' was never active to tap.");
            code = 1;
        }

        return code;
    }

    /// <summary>
    /// The hub's outside services reach its root before its first frame, when the run boots the hub (the boot scene
    /// is already built).
    /// </summary>
    internal static void ComposeHub(IHubPlatform platform, Quillmar.Settings.SettingsReadAhead? settingsRead = null)
    {
        if (Objects.FindFirst<_App.Hub.Scripts.Initialization.HubApp>(includeInactive: true) is { } hub)
        {
            hub.Platform ??= platform;
            hub.SettingsReadAhead ??= settingsRead;
        }
    }

    /// <summary>
    /// The developer switch reaches the hub's root before its first frame (the boot scene is already built); the
    /// gallery, which has no hub, gets the menu over its own scene.
    /// </summary>
    internal static void SetDebugMenu(CommandLineResult parsed)
    {
        if (Objects.FindFirst<_App.Hub.Scripts.Initialization.HubApp>(includeInactive: true) is { } hub)
        {
            hub.DebugMenu = parsed.DebugMenu;
            hub.DeveloperGames = parsed.DeveloperGames;
            hub.TimeJobs = parsed.Timeline;
        }
        else
        {
            DebugMenu.DesktopDebugMenu.Create(parsed.DebugMenu);
        }
    }

    /// <summary>The hub's boot scene as the start, with the hub's scenes and templates.</summary>
    internal static void RegisterHub(EngineOptions options)
    {
        _App.Games.Coloring.UI.ColoringTemplates.Register();
        HubScenes.Register();
        _App.Games.TicTacToe.UI.TicTacToeTemplates.Register();
        _App.Games.Sample.SampleGameTemplates.Register();
        _App.Games.VoriDu.UI.VoriDuTemplates.Register();
        options.StartScene ??= HubScenes.Boot;
        // Decoded while the window opens, the loading screen and the menu find their pictures made.
        options.BesideOpening.Add(StartPictures.ReadAhead);
    }

    /// <summary>The reachability probe and the time sites of the online settings, answered on this machine.</summary>
    internal static LocalOnlineStandIn LocalOnline()
    {
        // Read at the first request: before the window opens the settings' first read would hold up its first frame.
        return new LocalOnlineStandIn(static () =>
        {
            var online = OnlineSettings.Find();
            return ([online.ProbeAddress], online.TimeSites ?? []);
        });
    }

    /// <summary>The local pack store in the user data folder, with the shipped packs put into it.</summary>
    internal static LocalAssetPackStore LocalPackStore()
    {
        var store = Path.Combine(AppPaths.UserData, LocalAssetPackStore.DefaultStoreFolder);
        return new LocalAssetPackStore(new LocalAssetPackStoreOptions
        {
            StoreDirectory = store,
            BytesPerFrame = ShippedAssetPacks.BytesPerFrame,
            // Copied on a worker: on a first run the copy held up the first frame; a download waits for it.
            Ready = Task.Run(() => ShippedAssetPacks.Seed(store)),
        });
    }

    /// <summary>With --gallery: the placeholder root boots through its loading scene into the widget gallery.</summary>
    internal static void RegisterStartScenes(EngineOptions options, string? openPanel = null, bool still = false, bool debugMenu = false)
    {
        if (!Scenes.IsRegistered(TestSceneDefinition.SceneName))
        {
            Scenes.Register(new TestSceneDefinition { OpenPanel = openPanel, Still = still, DebugMenu = debugMenu });
        }

        PlaceholderApp.Register();
        PlaceholderApp.MainSceneName = TestSceneDefinition.SceneName;
        options.StartScene ??= PlaceholderApp.BootSceneName;
    }

    /// <summary>Frames until the object at <paramref name="path"/> is active; true when the time ran out first.</summary>
    internal static bool RunUntilActive(EngineHost host, string path, double timeoutSeconds, IClock realClock, Action<EngineHost>? afterFrame = null)
    {
        double start = realClock.Now;
        double? activeSince = null;
        bool quitting = false, missed = false;
        while (host.RunFrame())
        {
            afterFrame?.Invoke(host);
            if (quitting)
            {
                continue;
            }

            if (activeSince is null && ObjectPath.Find(path) is { ActiveInHierarchy: true, IsDestroyed: false })
            {
                ReportLaunchTime(path);
                activeSince = realClock.Now;
            }

            // Once active, a running entrance (a panel sliding in) may finish first, so the picture shows it in place.
            if (activeSince is { } since && (Quillmar.Engine.Animation.Tweens.ActiveCount == 0 || realClock.Now - since >= SettleSeconds))
            {
                // One more frame, so the screenshot shows the object drawn.
                quitting = true;
                host.RequestQuit();
            }
            else if (activeSince is null && realClock.Now - start >= timeoutSeconds)
            {
                Log.Error($"'{path}' did not become active within {timeoutSeconds} s.");
                missed = quitting = true;
                host.RequestQuit();
            }
        }

        return missed;
    }

    /// <summary>
    /// Frames until the screen <paramref name="name"/> has settled on two frames in a row (what moved for it has been
    /// laid out), then one more, so the screenshot shows it; true when the time ran out first. No wait is cut short
    /// by time, so a slow machine shoots the same picture later.
    /// </summary>
    internal static bool RunUntilSettled(EngineHost host, string name, double timeoutSeconds, IClock realClock, Action<EngineHost>? afterFrame = null)
    {
        double start = realClock.Now;
        int settledFrames = 0;
        bool quitting = false, missed = false;
        while (host.RunFrame())
        {
            afterFrame?.Invoke(host);
            if (quitting)
            {
                continue;
            }

            settledFrames = SettledScreens.IsSettled(name) ? settledFrames + 1 : 0;
            if (settledFrames >= 2)
            {
                ReportLaunchTime(name);
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Settled: {name} after {realClock.Now - start:F2} s"));
                quitting = true;
                host.RequestQuit();
            }
            else if (realClock.Now - start >= timeoutSeconds)
            {
                Log.Error($"'{name}' did not settle within {timeoutSeconds} s.");
                missed = quitting = true;
                host.RequestQuit();
            }
        }

        return missed;
    }

    /// <summary>How long after the process started the object became active, and the memory in use then, for the smoke run.</summary>
    private static void ReportLaunchTime(string path)
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        var seconds = (DateTime.Now - process.StartTime).TotalSeconds;
        var managed = GC.GetGCMemoryInfo();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Launch to '{path}': {seconds:F2} s, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} pausing {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, {process.WorkingSet64 / (1024.0 * 1024.0):F0} MB resident, managed heap {managed.HeapSizeBytes / (1024.0 * 1024.0):F1} MB ({managed.TotalCommittedBytes / (1024.0 * 1024.0):F1} MB committed)"));
    }

    /// <summary>Replaces the network with canned answers; returns what went wrong, or null.</summary>
    private static string? LoadWebRoutes(string path)
    {
        try
        {
            WebRequest.Transport = FakeWeb.FromJson(Files.ReadAllText(path, RoutesFileMaxBytes));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or EngineJsonException
            or Newtonsoft.Json.JsonException or ArgumentException or NotSupportedException)
        {
            return $"--web-routes: cannot read '{path}': {ex.Message}";
        }
    }
}
