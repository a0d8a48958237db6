/*
 * Checks the job that loads the settings tree and lays remote overrides over it. Each test puts
 * its inputs (logger, group data, overrides) on a RuntimeDataChannel, runs LoadSettingsJob and
 * looks at the static BaseSettingsManager, the context and the logs. An override applies
 * completely or not at all, and a failing one is logged without stopping the job, whereas a
 * missing root or child does stop it. One theory also compares reading files ahead with reading
 * them directly.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Services;
using Quillmar.Settings;

namespace Quillmar.Game.Tests.Settings;

/// <summary>
/// Shares the static settings tree with the other classes of this collection, so they must not run
/// at the same time.
/// </summary>
[Collection(nameof(SettingsTree))]
public sealed class LoadSettingsJobTests : IDisposable
{
    private readonly SettingsFiles m_Files = new();
    private readonly RuntimeDataChannel m_Channel = new();
    private readonly Services m_Services = new();
    private readonly AppContext m_Context = new();
    private readonly Lines m_Logger = new();

    public LoadSettingsJobTests()
    {
        HubRoot.Children.Clear();
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        m_Files.Add("Settings/Game", fields: "\"Title\": \"Shipped\", \"Lives\": 3, \"Speed\": 1.5, \"Levels\": [1, 2]");
        m_Files.Add("Settings/Music", fields: "\"Volume\": 0.5");
        // This file has no entry among the children below. A file without a child is harmless, but
        // a child without a file makes the job fail.
        m_Files.Add("Settings/Fancy", fields: "\"Sparkles\": 2");
        HubRoot.Children.AddRange([("Game", typeof(GameSettings)), ("Music", typeof(AudioSettings))]);
    }

    public void Dispose() => m_Files.Dispose();

    [Fact]
    public async Task WithoutGroupDataLoadsGroupZeroAndHandsTheRootOn()
    {
        // The type argument matters: left out, the compiler would infer Lines and the value would
        // be written under that type.
        m_Channel.Write<ILogger>(m_Logger);

        await Run();

        Assert.Equal(["Loading Settings group 0 no data set"], m_Logger.Texts);
        Assert.Same(BaseSettingsManager.Instance, m_Context.Settings);
        Assert.Equal(0u, BaseSettingsManager.Instance!.SettingContext!.GroupId);
        // Without group data the job falls back to group 0 and registers no service.
        Assert.Empty(m_Services.Registered);
        Assert.Equal("Shipped", BaseSettingsManager.Get<GameSettings>()!.Title);
    }

    [Fact]
    public async Task GroupDataPicksTheGroupAndIsRegisteredAsAService()
    {
        var group = new SettingsGroupData(4, "remote");
        m_Channel.Write<ILogger>(m_Logger);
        m_Channel.Write(group);

        await Run();

        Assert.Equal(["Loading Settings group 4 source: remote"], m_Logger.Texts);
        Assert.Equal(4u, BaseSettingsManager.Instance!.SettingContext!.GroupId);
        Assert.Equal([group], m_Services.Registered);
    }

    [Fact]
    public async Task OverridesSetNamedFieldsKeepOthersAndIgnoreUnknownOnes()
    {
        // Named fields replace their values, so Levels becomes [7] and is not added to [1, 2].
        // Lives and Speed are not named and keep what the file gave them.
        Overrides(new SettingJsonOverride(typeof(GameSettings), "{ \"Title\": \"Remote\", \"Levels\": [7], \"NoSuchField\": 1 }"));

        await Run();

        var game = BaseSettingsManager.Get<GameSettings>()!;
        Assert.Equal("Remote", game.Title);
        Assert.Equal([7], game.Levels);
        Assert.Equal(3, game.Lives);
        Assert.Equal(1.5f, game.Speed);
    }

    [Fact]
    public async Task OverridesApplyInOrderAndABrokenOneIsLoggedAndSkipped()
    {
        m_Channel.Write<ILogger>(m_Logger);
        var broken = new SettingJsonOverride(typeof(GameSettings), "{ \"Lives\": 9, ");
        // The first text is cut off and the third has the wrong type for Lives; both are skipped.
        // The second sets 4 and 2, then the fourth raises Speed to 3, so the result is Lives 4 and
        // Speed 3.
        Overrides(
            broken,
            new SettingJsonOverride(typeof(GameSettings), "{ \"Lives\": 4, \"Speed\": 2 }"),
            new SettingJsonOverride(typeof(GameSettings), "{ \"Lives\": \"many\" }"),
            new SettingJsonOverride(typeof(GameSettings), "{ \"Speed\": 3 }"));

        await Run();

        var game = BaseSettingsManager.Get<GameSettings>()!;
        Assert.Equal(4, game.Lives);
        Assert.Equal(3f, game.Speed);
        var failures = m_Logger.Texts.Where(t => t.StartsWith("Trying to Override Settings", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, failures.Count);
        Assert.StartsWith($"Trying to Override Settings {typeof(GameSettings)} with GameSettings:{{ \"Lives\": 9,  failed ", failures[0], StringComparison.Ordinal);
        // The first entry is the loading line. The failures after it reach the job's logger as
        // Info, while the engine log gets the same texts as warnings.
        Assert.All(m_Logger.Entries.Skip(1), e => Assert.Equal(LogType.Info, e.Type));
        Assert.Equal(failures, m_Files.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Each row holds the override texts, then the expected title, lives, speed and levels, then
    /// the number of "ID" warnings. In the third row Lives 5 applies, the second text fails on
    /// Speed and so loses its title too, and the last sets Speed to 2: "Shipped", 5, 2.
    /// </summary>
    public static TheoryData<string[], string, int, float, int[], int> OverrideCases => new()
    {
        // A member that fails leaves every field as it was, also those named before it.
        { ["{ \"Title\": \"Half\", \"Levels\": [7], \"Lives\": \"many\" }"], "Shipped", 3, 1.5f, [1, 2], 0 },
        { ["{ \"Speed\": 4, \"Bonus\": { \"Amount\": [] } }"], "Shipped", 3, 1.5f, [1, 2], 0 },
        { ["{ \"Lives\": 5 }", "{ \"Title\": \"Half\", \"Speed\": \"fast\" }", "{ \"Speed\": 2 }"], "Shipped", 5, 2f, [1, 2], 0 },

        // "ID" is not the remote text's to change: ignored with a warning, the rest applies.
        { ["{ \"ID\": \"AAAAAAAAAAAAAAAAAAAAAA\", \"Lives\": 7 }"], "Shipped", 7, 1.5f, [1, 2], 1 },
        { ["{ \"ID\": \"broken\" }", "{ \"Title\": \"Remote\", \"ID\": null }"], "Remote", 3, 1.5f, [1, 2], 2 },

        // Good overrides apply in list order.
        { ["{ \"Lives\": 4, \"Levels\": [9] }", "{ \"Lives\": 6, \"Title\": \"Remote\" }"], "Remote", 6, 1.5f, [9], 0 },
    };

    [Theory]
    [MemberData(nameof(OverrideCases))]
    public async Task An_override_applies_whole_or_not_at_all_and_never_changes_the_id(string[] texts, string title, int lives, float speed, int[] levels, int idWarnings)
    {
        Overrides([.. texts.Select(t => new SettingJsonOverride(typeof(GameSettings), t))]);
        // Loads the tree once before the job, to note the Guid while no override has touched it.
        BaseSettingsManager.LoadSetting(0);
        var shippedId = BaseSettingsManager.Get<GameSettings>()!.Guid;

        await Run();

        var game = BaseSettingsManager.Get<GameSettings>()!;
        Assert.Equal((title, lives, speed), (game.Title, game.Lives, game.Speed));
        Assert.Equal(levels, game.Levels);
        Assert.Equal(shippedId, game.Guid);
        // ID is the short text form of the Guid; checking both shows that neither changed without
        // the other.
        Assert.Equal(shippedId.ToShortText(), game.ID);
        Assert.Equal(idWarnings, m_Files.Messages(LogLevel.Warning).Count(m => m == "An override of GameSettings cannot change its \"ID\": the member is ignored."));
    }

    [Fact]
    public async Task WithoutALoggerAFailureGoesOnlyToTheEngineLog()
    {
        // An array cannot fill a settings object, so this override fails. No logger was put on the
        // channel, so the engine log is the one place where the failure shows.
        Overrides(new SettingJsonOverride(typeof(AudioSettings), "[1, 2]"));

        await Run();

        Assert.Empty(m_Logger.Texts);
        Assert.Single(m_Files.Messages(LogLevel.Warning), m => m.StartsWith("Trying to Override Settings", StringComparison.Ordinal));
        Assert.Equal(0.5f, BaseSettingsManager.Get<AudioSettings>()!.Volume);
    }

    [Fact]
    public async Task OverridesWithoutATargetAreSkippedSilently()
    {
        HubRoot.Children.Add(("Fancy", typeof(FancySettings)));
        m_Channel.Write<ILogger>(m_Logger);
        // The first target is in the tree yet keeps its file value 2, and the second has no
        // setting in the tree; neither is logged as a failure. The third names an interface and
        // reaches GameSettings, whose Lives becomes 8.
        Overrides(
            new SettingJsonOverride(typeof(FancySettings), "{ \"Sparkles\": 5 }"),
            new SettingJsonOverride(typeof(BoardSettings), "{ \"Size\": 5 }"),
            new SettingJsonOverride(typeof(IHasDifficulty), "{ \"Lives\": 8 }"));

        await Run();

        Assert.Equal(["Loading Settings group 0 no data set"], m_Logger.Texts);
        Assert.Empty(m_Files.Messages(LogLevel.Warning));
        Assert.Equal(8, BaseSettingsManager.Get<GameSettings>()!.Lives);
        Assert.Equal(2, BaseSettingsManager.Get<FancySettings>()!.Sparkles);
    }

    [Fact]
    public async Task RemoteTextCannotMakeObjectsOfOtherTypes()
    {
        // The "$type" must not choose the class: Bonus stays a plain Reward, takes Amount 5, and
        // the unknown Glitter is ignored.
        Overrides(new SettingJsonOverride(typeof(GameSettings), "{ \"Bonus\": { \"$type\": \"Tests.SpecialReward\", \"Amount\": 5, \"Glitter\": true } }"));

        await Run();

        var bonus = BaseSettingsManager.Get<GameSettings>()!.Bonus;
        Assert.IsType<Reward>(bonus);
        Assert.Equal(5, bonus.Amount);
    }

    [Fact]
    public async Task MissingRootFailsTheJobNamingTheResource()
    {
        // The new, empty set of files takes over for this run, so the root resource cannot be
        // found.
        using var empty = new SettingsFiles();

        var error = await Assert.ThrowsAsync<InvalidOperationException>(Run);

        Assert.Contains("\"SettingsManager\"", error.Message, StringComparison.Ordinal);
        Assert.Null(m_Context.Settings);
    }

    [Fact]
    public async Task MissingChildStopsTheJob()
    {
        // No file was added for "Ads", so the tree cannot be completed and the error names the
        // child.
        HubRoot.Children.Add(("Ads", typeof(AudioSettings)));

        var error = await Assert.ThrowsAsync<ArgumentException>(Run);

        Assert.Equal("Not able to construct setting Ads", error.Message);
    }

    [Fact]
    public async Task ARestartAppliesTheOverridesAgainToTheSameTree()
    {
        Overrides(new SettingJsonOverride(typeof(GameSettings), "{ \"Lives\": 6 }"));
        await Run();
        var game = BaseSettingsManager.Get<GameSettings>()!;
        // Changes the value by hand, so the 6 at the end can come only from the second run. That
        // run keeps the loaded objects and lays the overrides on them again.
        game.Lives = 1;

        await Run();

        Assert.Same(game, BaseSettingsManager.Get<GameSettings>());
        Assert.Equal(6, game.Lives);
    }

    [Fact]
    public void OverrideRefusesASettingOfAnotherType()
    {
        // Created in code and not loaded, so Volume has its class default 1 and not the 0.5 of the
        // file. The type check must throw before the text is applied, or Volume would be 0.
        var music = Quillmar.Engine.Assets.DataAsset.Create<AudioSettings>();
        var valuesOverride = new SettingJsonOverride(typeof(GameSettings), "{ \"Volume\": 0 }");

        Assert.Throws<ArgumentException>(() => valuesOverride.Override(music));
        Assert.Equal(1f, music.Volume);
        Assert.Equal("GameSettings:{ \"Volume\": 0 }", valuesOverride.ToString());
    }

    /// <summary>
    /// Null keeps the good file. The others break it in turn: text cut off, a stray comma and
    /// brace, an unknown class name, and a value of the wrong type.
    /// </summary>
    public static TheoryData<string?> MusicFiles => new()
    {
        null,
        "{ \"ID\": ",
        "{ \"ID\": \"AAAAAAAAAAAAAAAAAAAAAA\", } }",
        "{ \"$type\": \"Tests.NoSuchSetting\", \"ID\": \"AAAAAAAAAAAAAAAAAAAAAA\" }",
        "{ \"ID\": \"AAAAAAAAAAAAAAAAAAAAAA\", \"Volume\": \"loud\" }",
    };

    [Theory]
    [MemberData(nameof(MusicFiles))]
    public async Task The_files_read_ahead_give_the_tree_or_the_failure_the_direct_read_gives(string? music)
    {
        if (music is not null)
        {
            m_Files.Put("Settings/Music", music);
        }

        var folder = Path.Combine(Path.GetTempPath(), "settings-ahead-" + Guid.NewGuid().ToString("N"));
        // The read-ahead takes its files from a real folder, so the four test files (root, Game,
        // Music, Fancy) are written out, the damaged one included.
        m_Files.WriteTo(folder);
        m_Overrides = [new SettingJsonOverride(typeof(GameSettings), "{ \"Lives\": 8 }")];
        try
        {
            using var host = HeadlessHost.Start();
            // The direct read gives the expected result. The read-ahead run must match it to the
            // letter, error text included.
            var direct = Outcome(host, null);
            var readAhead = SettingsReadAhead.Start(folder);
            var early = Outcome(host, readAhead);

            Assert.Equal(direct, early);
            // Every file was gone through, the broken one too, without the read-ahead failing.
            Assert.Equal(4, await readAhead.Completion);
            // Guards against both runs failing alike: the good file must give a tree and each
            // broken one a failure.
            Assert.Equal(music is null, direct.StartsWith("tree", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The tree the job hands on (every setting's class and saved fields) or the failure it stops with.
    private string Outcome(HeadlessHost host, SettingsReadAhead? readAhead)
    {
        // Drops the loaded tree and what the test files remember, so the second call cannot simply
        // reuse the result of the first.
        BaseSettingsManager.Unload();
        m_Files.Forget();
        var context = new AppContext();
        var channel = new RuntimeDataChannel();
        Overrides(channel, m_Overrides);
        // The job is started but not awaited, since it moves forward while the host steps.
        // StepUntil returns when the job has ended or its limit is reached.
        var run = new LoadSettingsJob(m_Services, context, channel, 1f, readAhead).Execute(false);
        host.StepUntil(() => run.IsCompleted, 5);
        // A failed task wraps its error in an AggregateException, so the inner one is the job's
        // own. A job still running has no exception and is caught by the assertion below.
        if (run.Exception?.InnerException is { } failure)
        {
            return failure.GetType().Name + ": " + failure.Message;
        }

        Assert.True(run.IsCompletedSuccessfully, "The job did not end.");
        var settings = BaseSettingsManager.Instance!.SettingContext!;
        // Turning the settings into text lets two runs be compared as plain strings, covering the
        // saved fields without naming them one by one.
        return "tree " + string.Join(
            "\n",
            new[] { typeof(GameSettings), typeof(AudioSettings) }.Select(t => t.Name + " " + EngineJson.ToJson(settings.Get(t), JsonProfile.Asset)));
    }

    /// <summary>
    /// Read by Outcome, so both of its runs get the same overrides.
    /// </summary>
    private ISettingValuesOverride[] m_Overrides = [];

    /// <summary>
    /// Writes all overrides as one list in the given order, which decides the winner when two set
    /// the same field.
    /// </summary>
    private static void Overrides(RuntimeDataChannel channel, ISettingValuesOverride[] overrides)
    {
        var list = new SettingOverrides();
        list.ValuesOverrides.AddRange(overrides);
        channel.Write(list);
    }

    private void Overrides(params ISettingValuesOverride[] overrides)
    {
        var list = new SettingOverrides();
        list.ValuesOverrides.AddRange(overrides);
        m_Channel.Write(list);
    }

    /// <summary>
    /// Makes a new job each time but reuses the channel and context, so calling it twice acts as a
    /// restart with the same inputs.
    /// </summary>
    private Task Run() => new LoadSettingsJob(m_Services, m_Context, m_Channel, 1f).Execute(false);

    private sealed class Lines : ILogger
    {
        public List<(string Text, LogType Type)> Entries { get; } = [];

        /// <summary>
        /// Evaluated on each read, so it reflects whatever has been logged by then.
        /// </summary>
        public IEnumerable<string> Texts => Entries.Select(e => e.Text);

        public void Log(string log, LogType type) => Entries.Add((log, type));
    }

    /// <summary>
    /// Records what the job registers. All three Register forms feed one list, so an empty list
    /// proves that none of them was used; the life cycle methods do nothing.
    /// </summary>
    private sealed class Services : IDependencyManager<object>
    {
        public List<object> Registered { get; } = [];

        public void Register(object dependency) => Registered.Add(dependency);

        public void Register(object dependency, string? name) => Registered.Add(dependency);

        public void Register(IEnumerable<object> dependencies) => Registered.AddRange(dependencies);

        public Task Initialize() => Task.CompletedTask;

        public void DeInitialize()
        {
        }

        public Task Start() => Task.CompletedTask;

        public Task Activate(RuntimeDataDelivery dataDelivery) => Task.CompletedTask;

        public void DeActivate()
        {
        }
    }
}
