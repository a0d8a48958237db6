/*
 * Pins the text form of a save: one line per module, "id#version@data@0", ended by a line feed.
 * The tests pass texts to a SharedModulesDataManager through Loaded, write them back through
 * Saved, and compare values, text or the words of the failure. Together they set what the reader
 * tolerates, what ends a load or only resets one module, and when a save is due. They also cover
 * what happens to entries that no loader claims, and how loaders are registered and modules looked
 * up. FightModule and its loader stand for a module that is added at run time.
 */
using Quillmar.Engine.Headless;
using Quillmar.Framework.UserData.DataModules;
using Quillmar.Framework.UserData.Testing;

namespace Quillmar.Framework.UserData.Tests;

public sealed class SaveTextTests
{
    /// <summary>
    /// The members are in the order in which the writer puts them, since several tests compare a
    /// saved text with this constant character by character. It has no line break, so a test can
    /// choose its own.
    /// </summary>
    private const string Common = "CommonData#1@{\"RateUsDialogRated\":2,\"RateUsDialogShowCount\":1,\"SessionCounter\":0,\"AudioMuteAll\":true,\"SoundsMuteAll\":false,\"TotalExperiences\":0,\"TimeZoneId\":\"Europe/Oslo\",\"OfferwallCreditsToAdd\":4}@0";
    private const string Statistic = "Statistic#1@{\"SessionCount\":3,\"SessionTotalTime\":120}@0";

    private static string Fixture => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "NewPlayer.savetext"));

    /// <summary>
    /// A null text loads as a new player. The extra loaders are registered along with the built-in
    /// ones before the load.
    /// </summary>
    private static SharedModulesDataManager Loaded(string? text, bool failOnException = true, params (string, DataModuleLoader)[] extra)
    {
        var manager = new SharedModulesDataManager(failOnException, compressed: false, extra);
        manager.LoadModules(text);
        return manager;
    }

    private static string Saved(DataManager manager, bool force = true)
    {
        // Save returns false and gives no text when nothing is due, so the result is checked
        // before the text is used.
        Assert.True(manager.Save(out string? text, force));
        return text!;
    }

    [Fact]
    public void A_new_players_save_text_is_the_committed_fixture_and_reads_back_byte_for_byte()
    {
        // Compared as bytes, because reading the file as text would hide a byte order mark.
        var fixtureBytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "NewPlayer.savetext"));

        Assert.Equal(fixtureBytes, System.Text.Encoding.UTF8.GetBytes(Saved(Loaded(null))));
        // The second pass starts from the fixture's own text, so reading and writing must not add,
        // drop or reorder anything.
        Assert.Equal(fixtureBytes, System.Text.Encoding.UTF8.GetBytes(Saved(Loaded(Fixture))));
        Assert.DoesNotContain("SessionData", Fixture, StringComparison.Ordinal);
        Assert.Equal(["CommonData", "Statistic"], DataManager.ParseModulesFromData(Fixture));
    }

    /// <summary>
    /// In order: plain line feeds, a last line without a break, a lone carriage return as a break,
    /// runs of empty lines, and further '@' fields after the usual last one.
    /// </summary>
    public static TheoryData<string> TolerantTexts => new()
    {
        Common + "\n" + Statistic + "\n",
        Common + "\r\n" + Statistic,
        Common + "\r" + Statistic + "\r\n",
        "\n\n" + Common + "\r\n\r\n\n" + Statistic + "\r\r",
        Common.Replace("@0", "@0@extra@fields", StringComparison.Ordinal) + "\n" + Statistic + "\n",
    };

    [Theory]
    [MemberData(nameof(TolerantTexts))]
    public void The_reader_takes_any_line_breaks_empty_lines_and_extra_fields(string text)
    {
        var manager = Loaded(text);

        Assert.Equal((2, 1, true, "Europe/Oslo", 4), (manager.Common.RateUsDialogRated, manager.Common.RateUsDialogShowCount, manager.Common.AudioMuteAll, manager.Common.TimeZoneId, manager.Common.OfferwallCreditsToAdd));
        Assert.Equal((3, 120), (manager.Statistic.SessionCount, manager.Statistic.SessionTotalTime));
        // Whatever came in, the text goes out in one form: single line feeds, no empty lines and
        // no extra fields.
        Assert.Equal(Common + "\n" + Statistic + "\n", Saved(manager));
    }

    [Theory]
    [InlineData("Statistic")]
    [InlineData("FightData")]
    public void A_repeated_line_for_a_module_already_read_is_dropped_and_the_first_stays(string id)
    {
        // The first line of each module holds 3 sessions (or the unclaimed module's first entry); the repeats hold 1.
        var text = id == "Statistic"
            ? Common + "\n" + Statistic + "\n\nStatistic#1@{\"SessionCount\":1,\"SessionTotalTime\":5}@0\n"
            : Common + "\nFightData#1@{\"Health\":3}@0\n" + Statistic + "\nFightData#1@{\"Health\":1}@0\n";

        // Statistic has a loader and FightData has none, so the rule is shown for loaded modules
        // as well as for entries that are merely held back.
        var manager = Loaded(text);

        Assert.Equal((3, 120), (manager.Statistic.SessionCount, manager.Statistic.SessionTotalTime));
        var repeat = Assert.Single(manager.RepeatedLines);
        Assert.Equal(id == "Statistic" ? "line 4 repeats the module Statistic (first on line 2)" : "line 4 repeats the module FightData (first on line 2)", repeat);
        Assert.Contains(id == "Statistic" ? Statistic : "FightData#1@{\"Health\":3}@0", Saved(manager), StringComparison.Ordinal);
        Assert.DoesNotContain(id == "Statistic" ? "\"SessionCount\":1," : "\"Health\":1", Saved(manager), StringComparison.Ordinal);

        // The next load starts with no repeat of its own.
        manager.LoadModules(Common + "\n" + Statistic + "\n");
        // The list describes the latest load alone; left uncleared, an old repeat would be
        // reported against a clean text.
        Assert.Empty(manager.RepeatedLines);
    }

    [Fact]
    public void A_malformed_line_is_named_by_its_number_in_the_failures_words()
    {
        var failure = Assert.Throws<AggregatedCorruptedDataException>(() => Loaded(Common + "\n\nCommonData2#one@{}@0\nStatistic#x@{}@0\n"));

        Assert.Equal("Unexpected error loading UserData!", failure.Message);
        Assert.Equal("line 4 (Statistic): The input string 'x' was not in a correct format.", failure.Describe());

        var module = Assert.Throws<AggregatedCorruptedDataException>(() => Loaded(Statistic + "\nCommonData#2@{}@0\n"));
        Assert.StartsWith("line 2 (CommonData): Missing DataModule for version 2", module.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_hash_in_data_and_unknown_or_missing_members_load()
    {
        // The id ends at the first '#', so later ones belong to the data. An unknown member is
        // skipped, and one that is absent keeps its default.
        var manager = Loaded("CommonData#1@{\"TimeZoneId\":\"#zone#\",\"Unknown\":[1,2],\"RateUsDialogRated\":5}@0\n");

        Assert.Equal("#zone#", manager.Common.TimeZoneId);
        Assert.Equal(5, manager.Common.RateUsDialogRated);
        Assert.Equal(0, manager.Common.OfferwallCreditsToAdd);
    }

    /// <summary>
    /// A line of three spaces is not an empty line, so it fails for want of a '#', and its message
    /// ends with those spaces. The second row lacks the '@' after its version, and the third has a
    /// version that is no number.
    /// </summary>
    public static TheoryData<string, string> BrokenTexts => new()
    {
        { "   \n" + Statistic, "A save line has no '#' after its module id:    " },
        { "CommonData#1\n", "A module entry needs a version and a data text separated by '@'." },
        { "CommonData#one@{}@0\n", "The input string 'one' was not in a correct format." },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void A_malformed_text_fails_with_the_unexpected_error_carrying_the_cause_and_the_text(string text, string cause)
    {
        var failure = Assert.Throws<AggregatedCorruptedDataException>(() => Loaded(text));

        Assert.Equal("Unexpected error loading UserData!", failure.Message);
        Assert.Equal(cause, failure.CorruptedData);
        Assert.Equal(text, failure.UserData);
        // Exceptions stays null because the load ended at the first cause and did not collect
        // several.
        Assert.Null(failure.Exceptions);
    }

    [Fact]
    public void A_module_failure_ends_the_load_at_once_or_starts_that_module_new_and_lists_it()
    {
        // The bad module comes first, so a value from Statistic shows that the load went on past
        // the failure.
        var text = "CommonData#2@{\"RateUsDialogRated\":2}@0\n" + Statistic + "\n";
        var loaderName = typeof(CommonUserDataLoader).FullName;

        var strict = Assert.Throws<AggregatedCorruptedDataException>(() => Loaded(text, failOnException: true));
        Assert.Equal("Unexpected error loading UserData!", strict.Message);
        Assert.Equal($"Missing DataModule for version 2, {loaderName}", strict.CorruptedData);
        Assert.Equal(["CommonData"], strict.FailedModuleIds);

        var lenient = new SharedModulesDataManager(failOnException: false);
        // Even the lenient manager throws, but only after it has gone through all lines. The
        // caller can catch this and go on with the manager, in which CommonData is new and
        // Statistic loaded.
        var collected = Assert.Throws<AggregatedCorruptedDataException>(() => lenient.LoadModules(text));
        Assert.Equal("Failed to load Internal Data correctly!", collected.Message);
        Assert.Equal($"\nFailed to load simple data from module CommonData. e: Missing DataModule for version 2, {loaderName}. Data: \n", collected.CorruptedData);
        Assert.Equal(text, collected.UserData);
        Assert.Equal(0, lenient.Common.RateUsDialogRated);
        Assert.Equal(3, lenient.Statistic.SessionCount);
    }

    [Fact]
    public void A_module_that_fails_to_initialise_is_rebuilt_empty_when_failures_do_not_end_the_load()
    {
        // The line itself parses; it is the initialising afterwards that fails on this state, a
        // later step than in the test above.
        var text = "Fragile#1@{\"State\":\"boom\"}@0\n";
        var lenient = new SharedModulesDataManager(false, false, ("Fragile", new FragileLoader()));

        var failure = Assert.Throws<AggregatedCorruptedDataException>(() => lenient.LoadModules(text));

        Assert.Equal("\nFailed to initialize module Fragile. e: fragile. Data: \n", failure.CorruptedData);
        // The module is there with an empty state, so the text that made it fail does not stay in
        // memory.
        Assert.Equal(string.Empty, lenient.Get<FragileModule>(null)!.State);
        Assert.Throws<AggregatedCorruptedDataException>(() => Loaded(text, true, ("Fragile", new FragileLoader())));
    }

    [Fact]
    public void Saving_writes_nothing_until_a_module_changes_then_every_saved_module_but_never_the_session()
    {
        var manager = Loaded(Common + "\n" + Statistic + "\n");
        // Loading leaves no module dirty, so an unforced save right after it reports false and
        // gives null instead of an empty text.
        Assert.False(manager.Save(out string? nothing, force: false));
        Assert.Null(nothing);

        // The run-only module never has a line, but its change still makes a save and is cleared by it.
        manager.Get<SessionData>(null)!.MarkAsDirty(silent: true);
        // A dirty module without a line of its own is enough to make the save due, though the text
        // is the same as before. The mark must be cleared, or each later save would write again
        // for nothing.
        Assert.Equal(Common + "\n" + Statistic + "\n", Saved(manager, force: false));
        Assert.False(manager.Get<SessionData>(null)!.Dirty);

        manager.Statistic.SessionCount++;
        manager.Statistic.MarkAsDirty(silent: false);
        // ":3," occurs once in the constant, so the replacement changes the session count and
        // nothing else.
        Assert.Equal(Common + "\n" + Statistic.Replace(":3,", ":4,", StringComparison.Ordinal) + "\n", Saved(manager, force: false));
        // The return value tells whether a save is due. The map is filled even when it is false,
        // so its keys must not be taken for a list of changes.
        Assert.False(manager.SaveChanged(out var changed, force: false));
        Assert.Equal(["CommonData", "Statistic"], changed.Keys);
    }

    [Fact]
    public void Entries_no_loader_claims_are_held_back_in_both_forms_and_written_back_until_a_loader_takes_them()
    {
        const string Fight = "FightData#1@{\"Wins\":3}@0";
        // The unclaimed line comes first here but is written after the known modules. Statistic
        // was absent from the text and gets a line all the same.
        var manager = Loaded(Fight + "\n" + Common + "\n");
        manager.Common.RateUsDialogRated = 9;
        manager.Common.MarkAsDirty(silent: false);

        var text = Saved(manager, force: false);
        Assert.EndsWith("\n" + Fight + "\n", text, StringComparison.Ordinal);
        Assert.Equal(["CommonData", "Statistic", "FightData"], DataManager.ParseModulesFromData(text));

        var fromMap = new SharedModulesDataManager();
        // In the map form the id is the key, so the value starts at the version. The entry must
        // come back unaltered, with its flag false.
        fromMap.LoadModules(new Dictionary<string, string> { ["FightData"] = "1@{\"Wins\":3}@0" });
        Assert.True(fromMap.SaveChanged(out var map, force: true));
        Assert.Equal(("1@{\"Wins\":3}@0", false), map["FightData"]);

        // Adding the loader after the load hands it the held-back entry, so Wins is 3 without a
        // second load.
        manager.AddModuleLoader("FightData", new FightLoader());
        Assert.Equal(3, manager.Get<FightModule>(null)!.Wins);
        Assert.Empty(manager.HeldBackModuleIds);
        // Once taken over, the entry must leave the held-back list, or the save would hold two
        // lines for one id.
        Assert.Single(DataManager.ParseModulesFromData(Saved(manager)), id => id == "FightData");
    }

    [Fact]
    public void Registration_refuses_separators_and_duplicates_and_a_second_run_time_loader_is_ignored()
    {
        var manager = Loaded(null);

        // Both characters separate the fields of a line; an id containing one could not be read
        // back as the same id.
        Assert.Equal("Do NOT use '#' or '@' in id name ID: a#b", Assert.Throws<DataModuleException>(() => manager.AddModuleLoader("a#b", new FightLoader())).Message);
        Assert.Equal("Do NOT use '#' or '@' in id name ID: a@b", Assert.Throws<DataModuleException>(() => manager.AddModuleLoader("a@b", new FightLoader())).Message);
        // Loaders given to the constructor are not refused there. The duplicate shows when
        // LoadModules runs, even with an empty text.
        var duplicate = new SharedModulesDataManager(true, false, ("Statistic", new FightLoader()));
        Assert.Equal("Duplicated loader with ID: Statistic", Assert.Throws<AggregatedCorruptedDataException>(() => duplicate.LoadModules(string.Empty)).CorruptedData);

        var first = new FightLoader();
        manager.AddModuleLoader("FightData", first);
        manager.AddModuleLoader("FightData", new FightLoader());
        // The first loader's data stays in use. The unknown id does no harm here, since
        // FightModule has a single module and the class alone decides.
        Assert.Same(first.CurrentData, manager.Get<FightModule>("anything"));
    }

    [Fact]
    public void Lookups_by_class_need_an_id_only_when_several_modules_share_it()
    {
        using var host = HeadlessHost.Start();
        // The failed lookups below log errors on purpose, so the host is told to accept them.
        host.AllowErrors();
        var manager = Loaded(null, true, ("SlotA", new SlotUserDataLoader()), ("SlotB", new SlotUserDataLoader()));

        Assert.NotSame(manager.Get<SlotUserData>("SlotA"), manager.Get<SlotUserData>("SlotB"));
        // With two modules of one class, a lookup without an id gives null instead of picking one.
        Assert.Null(manager.Get<SlotUserData>(null));
        Assert.Null(manager.Get<SlotUserData>("SlotC"));
        Assert.Null(manager.Get<FightModule>(null));

        // One error for each of the three failed lookups, in call order, each worded for its case.
        // The two lookups with a valid id add none.
        Assert.Equal(
            [
                "Trying to get data of type without identification for multiple modules registered: " + typeof(SlotUserData).FullName,
                "Missing data of type: " + typeof(SlotUserData).FullName + " id SlotC",
                "Missing data of type: " + typeof(FightModule).FullName,
            ],
            host.Errors.Select(e => e.Message));
    }

    private sealed class FightModule : DataModule
    {
        public int Wins = 0;
    }

    private sealed class FightLoader : DataModuleLoader
    {
        /// <summary>
        /// Null means that there is no module for the version, which the load reports as a missing
        /// module.
        /// </summary>
        public override DataModule? GetDataModule(int version) => version == 1 ? new FightModule() : null;
    }
}
