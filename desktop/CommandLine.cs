using System.Globalization;
using Quillmar.Engine;

namespace Hub.Desktop;

/// <summary>What the command line asked for: options to run with, the usage text, or a mistake to report.</summary>
public sealed record CommandLineResult(EngineOptions? Options, bool ShowHelp, string? Error)
{
    /// <summary>The error is an unknown option: the usage text follows it. A bad value gives its one line only.</summary>
    public bool ShowUsage { get; init; }

    /// <summary>Object path whose activation ends the run (the screenshot is the frame after it became active).</summary>
    public string? ExitWhenActive { get; init; }

    /// <summary>A settled screen (<see cref="SettledScreens.Names"/>) whose arrival ends the run; the screenshot is the frame after it.</summary>
    public string? ExitAt { get; init; }

    /// <summary>Real seconds to wait for <see cref="ExitWhenActive"/> or <see cref="ExitAt"/> before failing.</summary>
    public double ActiveTimeout { get; init; } = CommandLine.DefaultActiveTimeout;

    /// <summary>Boot the hub, then show the template main menu over the hub menu.</summary>
    public bool TemplateMenu { get; init; }

    /// <summary>Start in the screens demo and let it tap through itself.</summary>
    public bool ScreensTour { get; init; }

    /// <summary>Start straight in tic-tac-toe, on its own start-up.</summary>
    public bool TicTacToe { get; init; }

    /// <summary>Start in the screens demo with its tutorial running.</summary>
    public bool ScreensTutorial { get; init; }

    /// <summary>Canned web answers (routes JSON) that replace the network.</summary>
    public string? WebRoutesPath { get; init; }

    /// <summary>Taps by object path at a second of real time, in the order given.</summary>
    public IReadOnlyList<ScheduledTap> Taps { get; init; } = [];
    /// <summary>The gallery panel shown at start, for screenshots of it.</summary>
    public string? Panel { get; init; }

    /// <summary>Start in the engine's widget gallery instead of the hub.</summary>
    public bool Gallery { get; init; }

    /// <summary>Ask the real probe and time sites over the network instead of the local stand-in.</summary>
    public bool Online { get; init; }
    /// <summary>Object path of the main screen; start-up milestones are written to standard output when set.</summary>
    public string? MilestonesPath { get; init; }

    /// <summary>The gallery holds still (no counters, no moving mask), so an idle window can be measured.</summary>
    public bool Still { get; init; }

    /// <summary>Only read and write back every shipped settings file, then exit (1 when one fails).</summary>
    public bool RoundTripSettings { get; init; }
    /// <summary>The developer switch: the testers' menu may open in this run.</summary>
    public bool DebugMenu { get; init; }

    /// <summary>The developer switch of the game list: the hub shows the shipped "DeveloperGames" list.</summary>
    public bool DeveloperGames { get; init; }
    /// <summary>Boot the hub, then open the pachinko demo over it.</summary>
    public bool Pachinko { get; init; }

    /// <summary>Print the start-up's timeline on standard output: log lines, start-up jobs and frames, stamped from launch.</summary>
    public bool Timeline { get; init; }
}

/// <summary>A tap the program makes by itself: on the object at <paramref name="Path"/> once <paramref name="Seconds"/> of real time passed.</summary>
public sealed record ScheduledTap(string Path, double Seconds);

/// <summary>
/// Reads the desktop program's options. They exist for automation (CI smoke runs, screenshots that prove what a
/// child sees), so a mistake stops the program instead of being guessed around.
/// </summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Hub.Desktop [options]
          --window WxH            window size in pixels, each side 320 to 8192 (default 1280x720)
          --exit-after S          quit cleanly after S seconds of real time
          --exit-after-frames N   quit cleanly after N frames
          --exit-when-active PATH quit once the object at PATH is active (e.g. "Main/**/Menu")
          --exit-at NAME          quit once the screen NAME has settled (nothing on its way to rest: no tween, no
                                  fading tint): hub-menu-settled (the hub menu, its banner placed) or gallery-settled
          --timeout S             with --exit-when-active or --exit-at: fail after S seconds (default 60)
          --screenshot FILE       write the last frame as PNG just before quitting
          --data-dir DIR          keep preferences and saved data in DIR
          --mute                  no sound device
          --seed N                seed the shared random numbers
          --fixed-delta S         advance every frame by exactly S seconds (more than 0, at most 1)
          --log FILE              also write the log to FILE
          --web-routes FILE       answer web requests from FILE's routes instead of the network
          --panel NAME            open the gallery's panel NAME at start (Effects, Colouring); implies --gallery
          --demo NAME             open the gallery on the demo NAME at start (ui-kit); implies --gallery
          --gallery               start in the engine's widget gallery instead of the hub
          --online                ask the real internet probe and time sites instead of the local stand-in
          --fail-on-error         exit with 1 when errors were logged
          --tap PATH@S            tap the object at PATH once S seconds passed and it is active (repeatable)
          --screens-tour          start in the screens demo and play its tour by itself; implies --gallery
          --screens-tutorial      start in the screens demo with its tutorial running; implies --gallery
          --template-menu         boot the hub, then show the template main menu over the hub menu
          --tictactoe             start straight in tic-tac-toe
          --milestones PATH       print "first-content", "main-screen" (PATH active) and "hub-menu-settled" once each is on screen
          --still                 the gallery, holding still: nothing on it moves; implies --gallery
          --round-trip-settings   read and write back every shipped settings file, then exit
          --timeline              print the start-up's jobs, stand-in calls and frames, stamped from launch
          --debug-menu            developer switch: allow the testers' menu (Ctrl+Shift+D)
          --developer-games       developer switch: the hub shows the developer game list (the sample game too)
          --pachinko              boot the hub, then open the pachinko board over it (its stress test with --debug-menu)
          --help                  show this text
        """;

    public const double DefaultActiveTimeout = 60;

    private const string UnknownOption = "Unknown option";

    /// <summary>Largest window side accepted; more is a typo, not a screen.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>Smallest window side accepted: below it the hub's big targets no longer fit.</summary>
    public const int MinWindowSide = 320;

    /// <summary>Longest fixed frame time: a frame of more than a second is no frame rate.</summary>
    public const double MaxFixedDelta = 1;

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new EngineOptions();
        string? exitWhenActive = null, exitAt = null, webRoutes = null, panel = null, milestones = null;
        bool still = false, roundTrip = false;
        var taps = new List<ScheduledTap>();
        double? timeout = null;
        var screensTour = false;
        var templateMenu = false;
        bool gallery = false, online = false;
        var ticTacToe = false;
        var screensTutorial = false;
        var debugMenu = false;
        var developerGames = false;
        var pachinko = false;
        var timeline = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                name = arg[..equals];
                inline = arg[(equals + 1)..];
            }

            string? error = name switch
            {
                "--help" or "-h" => null,
                "--mute" => Flag(inline, name, () => options.Mute = true),
                "--fail-on-error" => Flag(inline, name, () => options.FailOnError = true),
                "--template-menu" => Flag(inline, name, () => templateMenu = true),
                "--screens-tour" => Flag(inline, name, () => screensTour = true),
                "--gallery" => Flag(inline, name, () => gallery = true),
                "--online" => Flag(inline, name, () => online = true),
                "--tictactoe" => Flag(inline, name, () => ticTacToe = true),
                "--screens-tutorial" => Flag(inline, name, () => screensTutorial = true),
                "--debug-menu" => Flag(inline, name, () => debugMenu = true),
                "--developer-games" => Flag(inline, name, () => developerGames = true),
                "--pachinko" => Flag(inline, name, () => pachinko = true),
                "--timeline" => Flag(inline, name, () => timeline = true),
                "--window" => Value(args, ref i, inline, name, v => ParseWindow(v, options)),
                "--exit-after" => Value(args, ref i, inline, name, v => Positive(v, s => options.ExitAfterSeconds = s)),
                "--fixed-delta" => Value(args, ref i, inline, name, v => FrameDelta(v, s => options.FixedFrameDelta = s)),
                "--exit-after-frames" => Value(args, ref i, inline, name, v => PositiveInt(v, n => options.ExitAfterFrames = n)),
                "--seed" => Value(args, ref i, inline, name, v => Int(v, n => options.Seed = n)),
                "--screenshot" => Value(args, ref i, inline, name, v => Text(v, s => options.ScreenshotPath = s)),
                "--data-dir" => Value(args, ref i, inline, name, v => Text(v, s => options.DataDir = s)),
                "--log" => Value(args, ref i, inline, name, v => Text(v, s => options.LogFile = s)),
                "--exit-when-active" => Value(args, ref i, inline, name, v => Text(v, s => exitWhenActive = s)),
                "--exit-at" => Value(args, ref i, inline, name, v => SettledScreens.Names.Contains(v) ? Text(v, s => exitAt = s) : $"no screen is called '{v}' (known: {string.Join(", ", SettledScreens.Names)})."),
                "--timeout" => Value(args, ref i, inline, name, v => Positive(v, s => timeout = s)),
                "--web-routes" => Value(args, ref i, inline, name, v => Text(v, s => webRoutes = s)),
                "--tap" => Value(args, ref i, inline, name, v => Tap(v, taps.Add)),
                "--demo" => Value(args, ref i, inline, name, v => v == UiKitDemo.UiKitPanel.DemoName ? Text(v, _ => panel = UiKitDemo.UiKitPanel.ButtonName) : $"no demo is called '{v}'."),
                "--milestones" => Value(args, ref i, inline, name, v => Text(v, s => milestones = s)),
                "--still" => Flag(inline, name, () => still = true),
                "--round-trip-settings" => Flag(inline, name, () => roundTrip = true),
                "--panel" => Value(args, ref i, inline, name, v => v is TestScene.EffectsPanel.ButtonName or ColouringDemo.ColouringDemoDefinition.PanelName ? Text(v, s => panel = s) : $"no gallery panel is called '{v}'."),
                _ => UnknownOption + $" '{arg}'.",
            };

            if (name is "--help" or "-h")
            {
                return new CommandLineResult(null, true, null);
            }

            if (error != null)
            {
                return new CommandLineResult(null, false, error) { ShowUsage = error.StartsWith(UnknownOption, StringComparison.Ordinal) };
            }
        }

        if (online && webRoutes != null)
        {
            return new CommandLineResult(null, false, "--online and --web-routes both say where web requests go; give one.");
        }

        if (pachinko && (gallery || panel != null || screensTour || screensTutorial || ticTacToe))
        {
            return new CommandLineResult(null, false, "--pachinko opens over the hub; it does not go with the gallery, the demos or --tictactoe.");
        }

        if (timeout != null && exitWhenActive == null && exitAt == null)
        {
            return new CommandLineResult(null, false, "--timeout only applies with --exit-when-active or --exit-at.");
        }

        if (exitWhenActive != null && exitAt != null)
        {
            return new CommandLineResult(null, false, "--exit-when-active and --exit-at both say when to quit; give one.");
        }

        return new CommandLineResult(options, false, null)
        {
            ScreensTour = screensTour,
            TemplateMenu = templateMenu,
            TicTacToe = ticTacToe,
            ScreensTutorial = screensTutorial,
            ExitWhenActive = exitWhenActive,
            ExitAt = exitAt,
            ActiveTimeout = timeout ?? DefaultActiveTimeout,
            WebRoutesPath = webRoutes,
            Taps = taps,
            Panel = panel,
            Gallery = gallery || panel != null || screensTour || screensTutorial || still,
            Online = online,
            MilestonesPath = milestones,
            Still = still,
            RoundTripSettings = roundTrip,
            DebugMenu = debugMenu,
            DeveloperGames = developerGames,
            Pachinko = pachinko,
            Timeline = timeline,
        };
    }

    private static string? Flag(string? inline, string name, Action set)
    {
        if (inline != null)
        {
            return $"{name} takes no value.";
        }

        set();
        return null;
    }

    private static string? Value(IReadOnlyList<string> args, ref int i, string? inline, string name, Func<string, string?> apply)
    {
        string? value = inline;
        if (value == null)
        {
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                return $"{name} needs a value.";
            }

            value = args[++i];
        }

        return apply(value) is { } problem ? $"{name}: {problem}" : null;
    }

    private static string? ParseWindow(string value, EngineOptions options)
    {
        string[] parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide)
        {
            options.Width = width;
            options.Height = height;
            return null;
        }

        return $"'{value}' is not a size like 1280x720, each side {MinWindowSide} to {MaxWindowSide}.";
    }

    private static string? FrameDelta(string value, Action<double> set)
    {
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double number)
            && number > 0 && number <= MaxFixedDelta)
        {
            set(number);
            return null;
        }

        return $"'{value}' is not a frame time of more than 0 and at most {MaxFixedDelta} s.";
    }

    private static string? Positive(string value, Action<double> set)
    {
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double number)
            && double.IsFinite(number) && number > 0)
        {
            set(number);
            return null;
        }

        return $"'{value}' is not a positive number of seconds.";
    }

    private static string? PositiveInt(string value, Action<int> set)
    {
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number > 0)
        {
            set(number);
            return null;
        }

        return $"'{value}' is not a positive whole number.";
    }

    private static string? Int(string value, Action<int> set)
    {
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            set(number);
            return null;
        }

        return $"'{value}' is not a whole number.";
    }

    // The path may hold '@' itself: the seconds follow the last one.
    private static string? Tap(string value, Action<ScheduledTap> add)
    {
        int at = value.LastIndexOf('@');
        if (at <= 0 || string.IsNullOrWhiteSpace(value[..at]))
        {
            return $"'{value}' is not PATH@SECONDS.";
        }

        string seconds = value[(at + 1)..];
        if (!double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double number) || !double.IsFinite(number) || number < 0)
        {
            return $"'{seconds}' is not a number of seconds of at least 0.";
        }

        add(new ScheduledTap(value[..at], number));
        return null;
    }

    private static string? Text(string value, Action<string> set)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return "the value is empty.";
        }

        set(value);
        return null;
    }
}
