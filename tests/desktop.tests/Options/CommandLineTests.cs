/*
 * Checks what CommandLine.Parse makes of the arguments and how Program.Run reports the ones it
 * refuses. Engine settings are read from the result's Options and the desktop's own settings from
 * the result itself, each from a table of arguments, a reader and the expected value. A mistake
 * leaves Options null and a message in Error. Program.Run turns that into exit code 2 with text on
 * the error writer, while help gives 0 with text on the output writer.
 */
using Hub.Desktop;
using Quillmar.Engine;

namespace Hub.Desktop.Tests.Options;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        // A params call without arguments passes an empty array, not null.
        EngineOptions options = Parse();

        Assert.Equal((1280, 720), (options.Width, options.Height));
        Assert.Null(options.ExitAfterSeconds);
        Assert.Null(options.ExitAfterFrames);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.Seed);
        Assert.False(options.Mute);
        Assert.False(options.FailOnError);
    }

    /// <summary>
    /// Each row gives the arguments, a function that reads the setting and the value expected from
    /// it. The values are compared as boxed objects, so tuple element types must match exactly:
    /// Seed is nullable, hence (int?)3 inside a tuple, while a lone nullable boxes to a plain int
    /// and -7 needs no cast. The rows also mark the edges that are still accepted: a window 320
    /// wide or 8192 high, and a fixed delta of 1.
    /// </summary>
    public static TheoryData<string[], Func<EngineOptions, object?>, object?> Accepted => new()
    {
        { ["--window", "800x600"], o => (o.Width, o.Height), (800, 600) },
        { ["--window=1920X1080"], o => (o.Width, o.Height), (1920, 1080) },
        { ["--exit-after", "4"], o => o.ExitAfterSeconds, 4.0 },
        { ["--exit-after", "0.5"], o => o.ExitAfterSeconds, 0.5 },
        { ["--exit-after-frames", "120"], o => o.ExitAfterFrames, 120 },
        { ["--screenshot", "out/smoke.png"], o => o.ScreenshotPath, "out/smoke.png" },
        { ["--data-dir", "/tmp/hub data"], o => o.DataDir, "/tmp/hub data" },
        { ["--mute"], o => o.Mute, true },
        { ["--seed", "-7"], o => o.Seed, -7 },
        { ["--fixed-delta", "0.016"], o => o.FixedFrameDelta, 0.016 },
        { ["--fixed-delta", "1"], o => o.FixedFrameDelta, 1.0 },
        { ["--window", "320x8192"], o => (o.Width, o.Height), (320, 8192) },
        { ["--log", "run.log"], o => o.LogFile, "run.log" },
        { ["--fail-on-error"], o => o.FailOnError, true },
        { ["--exit-after", "1", "--exit-after", "2"], o => o.ExitAfterSeconds, 2.0 }, // the last one wins
        { ["--mute", "--seed", "3", "--screenshot", "a.png"], o => (o.Mute, o.Seed, o.ScreenshotPath), (true, (int?)3, "a.png") },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Each_option_reaches_the_engine_options(string[] args, Func<EngineOptions, object?> read, object? expected)
    {
        // Parse fails the test on any error, so a row cannot pass by reading the defaults of a
        // refused command line.
        Assert.Equal(expected, read(Parse(args)));
    }

    public static TheoryData<string[], Func<CommandLineResult, object?>, object?> AcceptedDesktop => new()
    {
        { ["--exit-when-active", "Main/**/Menu"], r => (r.ExitWhenActive, r.ActiveTimeout), ("Main/**/Menu", CommandLine.DefaultActiveTimeout) },
        { ["--exit-when-active", "Main/Menu", "--timeout", "90"], r => (r.ExitWhenActive, r.ActiveTimeout), ("Main/Menu", 90.0) },
        { ["--exit-at", "hub-menu-settled", "--timeout", "300"], r => (r.ExitAt, r.ActiveTimeout), ("hub-menu-settled", 300.0) },
        { ["--exit-at=gallery-settled"], r => (r.ExitAt, r.ExitWhenActive), ("gallery-settled", (string?)null) },
        { ["--web-routes", "routes.json"], r => r.WebRoutesPath, "routes.json" },
        { [], r => (r.ExitWhenActive, r.WebRoutesPath), ((string?)null, (string?)null) },
        { ["--tap", "EngineTest/Gallery/Ads/Banner@2", "--tap=Main/a@b@0.5"], r => string.Join(";", r.Taps.Select(t => $"{t.Path} {t.Seconds}")), "EngineTest/Gallery/Ads/Banner 2;Main/a@b 0.5" },
        { [], r => r.Taps.Count, 0 },
        { ["--screens-tour"], r => r.ScreensTour, true },
        { ["--screens-tutorial"], r => r.ScreensTutorial, true },
        { [], r => r.ScreensTour, false },
        { [], r => (r.Gallery, r.Online), (false, false) },
        { ["--gallery"], r => r.Gallery, true },
        { ["--panel", "Effects"], r => r.Gallery, true },
        { ["--screens-tour"], r => r.Gallery, true },
        { ["--still"], r => r.Gallery, true },
        { ["--online"], r => (r.Online, r.WebRoutesPath), (true, (string?)null) },
        { ["--milestones", "EngineTest/Gallery", "--still"], r => (r.MilestonesPath, r.Still, r.RoundTripSettings), ("EngineTest/Gallery", true, false) },
        { ["--round-trip-settings"], r => (r.MilestonesPath, r.Still, r.RoundTripSettings), ((string?)null, false, true) },
        { ["--debug-menu"], r => r.DebugMenu, true },
        { [], r => r.DebugMenu, false },
        { ["--developer-games"], r => (r.DeveloperGames, r.DebugMenu), (true, false) },
        { [], r => r.DeveloperGames, false },
        { ["--pachinko", "--debug-menu"], r => (r.Pachinko, r.DebugMenu, r.Gallery), (true, true, false) },
        { [], r => r.Pachinko, false },
        { ["--timeline"], r => (r.Timeline, r.MilestonesPath), (true, (string?)null) },
        { [], r => r.Timeline, false },
    };

    [Theory]
    [MemberData(nameof(AcceptedDesktop))]
    public void Desktop_only_options_stay_on_the_result(string[] args, Func<CommandLineResult, object?> read, object? expected)
    {
        CommandLineResult result = CommandLine.Parse(args);

        // Checked before the reader runs, so a refused command line shows its message instead of a
        // puzzling difference in values.
        Assert.Null(result.Error);
        Assert.Equal(expected, read(result));
    }

    /// <summary>
    /// The first string is a piece of the expected message and the rest are the arguments. Several
    /// rows sit just past a limit accepted above: 319 and 8193 wide are refused where 320 wide and
    /// 8192 high pass, and a fixed delta must be above 0 and at most 1. An option is not swallowed
    /// as a value, so --screenshot --mute says that a value is missing, yet -7 after --seed and
    /// -5x720 after --window are read as values. Options that exclude each other are refused in
    /// either order, as with --pachinko and the gallery ones.
    /// </summary>
    [Theory]
    [InlineData("only applies with --exit-when-active or --exit-at", "--timeout", "5")]
    [InlineData("no screen is called 'hub-menu'", "--exit-at", "hub-menu")]
    [InlineData("give one", "--exit-at", "hub-menu-settled", "--exit-when-active", "HubMain/**/HubMenuScreen")]
    [InlineData("not a positive number", "--exit-when-active", "A", "--timeout", "0")]
    [InlineData("Unknown option", "--fullscreen")]
    [InlineData("Unknown option", "window")]
    [InlineData("needs a value", "--exit-after")]
    [InlineData("needs a value", "--screenshot", "--mute")]
    [InlineData("not a size", "--window", "1280")]
    [InlineData("not a size", "--window", "0x720")]
    [InlineData("not a size", "--window", "-5x720")]
    [InlineData("not a size", "--window", "99999x720")]
    [InlineData("not a positive number", "--exit-after", "0")]
    [InlineData("not a positive number", "--exit-after", "soon")]
    [InlineData("not a size", "--window", "16384x16384")]
    [InlineData("not a size", "--window", "8193x720")]
    [InlineData("not a size", "--window", "319x720")]
    [InlineData("not a size", "--window", "1280x200")]
    [InlineData("not a frame time", "--fixed-delta", "NaN")]
    [InlineData("not a frame time", "--fixed-delta", "-0.1")]
    [InlineData("not a frame time", "--fixed-delta", "0")]
    [InlineData("not a frame time", "--fixed-delta", "1e300")]
    [InlineData("not a frame time", "--fixed-delta", "1.5")]
    [InlineData("not a positive whole number", "--exit-after-frames", "1.5")]
    [InlineData("not a positive whole number", "--exit-after-frames", "0")]
    [InlineData("not a whole number", "--seed", "abc")]
    [InlineData("empty", "--log", " ")]
    [InlineData("takes no value", "--mute=yes")]
    [InlineData("not PATH@SECONDS", "--tap", "Gallery/Button")]
    [InlineData("not PATH@SECONDS", "--tap", "@2")]
    [InlineData("at least 0", "--tap", "Gallery/Button@-1")]
    [InlineData("at least 0", "--tap", "Gallery/Button@soon")]
    [InlineData("give one", "--online", "--web-routes", "routes.json")]
    [InlineData("opens over the hub", "--pachinko", "--gallery")]
    [InlineData("opens over the hub", "--panel", "Effects", "--pachinko")]
    [InlineData("opens over the hub", "--tictactoe", "--pachinko")]
    [InlineData("takes no value", "--gallery=yes")]
    public void Mistakes_are_reported_not_guessed(string expectedFragment, params string[] args)
    {
        CommandLineResult result = CommandLine.Parse(args);

        // A refused command line carries no half-filled options, and a mistake does not count as a
        // request for help.
        Assert.Null(result.Options);
        Assert.False(result.ShowHelp);
        Assert.Contains(expectedFragment, result.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_asks_for_the_usage_text(string flag)
    {
        // The unknown option after the flag would be an error by itself; help must win over it,
        // and the valid option before it must not get in the way.
        CommandLineResult result = CommandLine.Parse(["--mute", flag, "--bogus"]);

        Assert.True(result.ShowHelp);
        Assert.Null(result.Error);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void Program_exits_with_usage_codes(string[] args, int code)
    {
        // Program.Run writes to the writers it is given, so the test can tell usage that was asked
        // for, on output with code 0, from usage shown after a mistake, on error with code 2.
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(code, Program.Run(args, output, error));
        Assert.Contains("Usage:", code == 0 ? output.ToString() : error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// An unknown option brings the usage text along; a value out of range must give just the one
    /// line, beginning with the option's name.
    /// </summary>
    [Theory]
    [InlineData("--window", "16384x16384")]
    [InlineData("--window", "200x720")]
    [InlineData("--fixed-delta", "1e300")]
    [InlineData("--fixed-delta", "0")]
    public void An_option_out_of_its_range_gives_one_line_and_exits_2_before_the_window_opens(string option, string value)
    {
        // The output writer is thrown away, because only the error text matters here.
        var error = new StringWriter();

        Assert.Equal(2, Program.Run([option, value], new StringWriter(), error));
        // Dropping empty entries removes the piece after the final line break, which would
        // otherwise count as a second line.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith(option + ":", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Unreadable_web_routes_stop_before_the_window_opens()
    {
        // A fresh folder guarantees that missing.json does not exist in it.
        string folder = Directory.CreateTempSubdirectory("hub-desktop-").FullName;
        try
        {
            string broken = Path.Combine(folder, "broken.json");
            // The JSON stops in the middle of an object, so the file can be opened but not parsed.
            // Together with the missing file this covers both ways of failing, and both must give
            // the same message.
            File.WriteAllText(broken, "{\"routes\": [ {\"pattern\": ");
            foreach (string file in new[] { Path.Combine(folder, "missing.json"), broken })
            {
                var error = new StringWriter();

                Assert.Equal(2, Program.Run(["--web-routes", file], new StringWriter(), error));
                Assert.Contains("--web-routes: cannot read", error.ToString(), StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Used by the tests of engine settings. It fails at once with the parser's message if the
    /// arguments were refused, and the type check turns the nullable Options into a value the
    /// callers can read directly.
    /// </summary>
    private static EngineOptions Parse(params string[] args)
    {
        CommandLineResult result = CommandLine.Parse(args);
        Assert.Null(result.Error);
        return Assert.IsType<EngineOptions>(result.Options);
    }
}
