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

namespace Hub.Desktop;

/// <summary>Entry point of the desktop program: reads the options, then runs the engine in a window.</summary>
public static class Program
{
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
            error.WriteLine(CommandLine.Usage);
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

        // Engine code decodes PNGs, sounds and fonts through these.
        Codecs.Image = RaylibCodecs.Instance;
        Codecs.Audio = RaylibCodecs.Instance;
        Codecs.Font = RaylibCodecs.Instance;
        Log.AddSink(new StandardErrorLogSink());

        RegisterStartScenes(options, parsed.Panel);

        var tapping = parsed.Taps.Count > 0 ? new TappingBackend(new RaylibBackend(), parsed.Taps) : null;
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

        // The store lies in the user data folder, which the host has just set from the options.
        AssetPackPlatforms.Current = LocalAssetPackStore.FromSettings(null);

        int code;
        if (parsed.ExitWhenActive is not { } path)
        {
            code = host.Run();
        }
        else
        {
            bool missed = RunUntilActive(host, path, parsed.ActiveTimeout, new StopwatchClock());
            code = missed || (options.FailOnError && host.ErrorCount > 0) ? 1 : 0;
        }

        // A tap that never happened means the screenshot does not show what automation asked for.
        foreach (var untapped in tapping?.PendingPaths ?? [])
        {
            error.WriteLine($"--tap: '{untapped}' was never active to tap.");
            code = 1;
        }

        return code;
    }

    /// <summary>Until the hub exists, the placeholder root boots through its loading scene into the widget gallery.</summary>
    internal static void RegisterStartScenes(EngineOptions options, string? openPanel = null)
    {
        if (!Scenes.IsRegistered(TestSceneDefinition.SceneName))
        {
            Scenes.Register(new TestSceneDefinition { OpenPanel = openPanel });
        }

        PlaceholderApp.Register();
        PlaceholderApp.MainSceneName = TestSceneDefinition.SceneName;
        options.StartScene ??= PlaceholderApp.BootSceneName;
    }

    /// <summary>Frames until the object at <paramref name="path"/> is active; true when the time ran out first.</summary>
    internal static bool RunUntilActive(EngineHost host, string path, double timeoutSeconds, IClock realClock)
    {
        double start = realClock.Now;
        bool quitting = false, missed = false;
        while (host.RunFrame())
        {
            if (quitting)
            {
                continue;
            }

            if (ObjectPath.Find(path) is { ActiveInHierarchy: true, IsDestroyed: false })
            {
                // One more frame, so the screenshot shows the object drawn.
                quitting = true;
                host.RequestQuit();
            }
            else if (realClock.Now - start >= timeoutSeconds)
            {
                Log.Error($"'{path}' did not become active within {timeoutSeconds} s.");
                missed = quitting = true;
                host.RequestQuit();
            }
        }

        return missed;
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
