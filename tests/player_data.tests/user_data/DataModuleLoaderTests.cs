/*
 * Checks how a saved entry, written as version@data@flag, is split, turned into a data module,
 * migrated to the newest version and saved again. The flow is SetSimpleData to split the text,
 * LoadFromSimpleData to build and migrate the module, then Save and GetSimpleData to produce text
 * again. Entry faults surface in the first step and version or migration faults in the second. The
 * remaining tests cover the compressed form, change reports and the combined failure text.
 */
using Quillmar.Framework.Core.Logging;

namespace Quillmar.Framework.UserData.Tests;

public sealed class DataModuleLoaderTests
{
    /// <summary>
    /// Parsing and loading are separate calls and must come in this order: CurrentData is filled
    /// from the entry that SetSimpleData has split. The null means no logger.
    /// </summary>
    private static PiggyLoader Loaded(string entry)
    {
        var loader = new PiggyLoader();
        loader.SetSimpleData(entry);
        loader.LoadFromSimpleData(null);
        return loader;
    }

    /// <summary>
    /// Version 1 stores Coins, version 2 stores Savings, and version 3 adds a Label. Coins of 5
    /// thus end as Savings 5 and the label "saved 5", while the version 3 row keeps "kept" because
    /// no migration runs. An entry of version 0 is held as version 1.
    /// </summary>
    public static TheoryData<string, long, string, string> Chains => new()
    {
        // entry, savings, label after migrating to 3, the entry text the loader still holds
        { "0@@0", 0, "saved 0", "1@@0" },
        { "1@@0", 0, "saved 0", "1@@0" },
        { "1@{\"Coins\":5,\"Note\":\"pig\"}@0", 5, "saved 5", "1@{\"Coins\":5,\"Note\":\"pig\"}@0" },
        { "2@{\"Savings\":7,\"Note\":\"pig\"}@0", 7, "saved 7", "2@{\"Savings\":7,\"Note\":\"pig\"}@0" },
        { "3@{\"Savings\":9,\"Note\":\"pig\",\"Label\":\"kept\"}@0", 9, "kept", "3@{\"Savings\":9,\"Note\":\"pig\",\"Label\":\"kept\"}@0" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Every_saved_version_migrates_step_by_step_to_the_newest_and_V_waits_for_a_forced_save(string entry, long savings, string label, string held)
    {
        var loader = Loaded(entry);

        var module = Assert.IsType<PiggyV3>(loader.CurrentData);
        Assert.Equal(savings, module.Savings);
        Assert.Equal(label, module.Label);
        Assert.Equal(3, loader.CurrentVersion);
        // Migrating does not count as a change, which is why the unforced save below has nothing
        // to write.
        Assert.False(module.Dirty);

        // Unchanged, a plain save leaves the old version and text; only a forced one writes version 3.
        Assert.False(loader.Save(force: false, compressed: false));
        Assert.Equal(held, loader.GetSimpleData());
        Assert.True(loader.Save(force: true, compressed: false));
        Assert.StartsWith("3@{\"Savings\":" + savings + ",", loader.GetSimpleData(), StringComparison.Ordinal);
        Assert.EndsWith("@0", loader.GetSimpleData(), StringComparison.Ordinal);
    }

    /// <summary>
    /// One version lies past the newest and one is negative; both parse as integers, so the failure
    /// comes from loading and not from splitting.
    /// </summary>
    [Theory]
    [InlineData("4@{}@0", 4)]
    [InlineData("-1@{}@0", -1)]
    public void A_version_the_loader_does_not_know_fails_with_the_missing_module_text(string entry, int version)
    {
        var loader = new PiggyLoader();
        var logger = new ListLogger();
        loader.SetSimpleData(entry);

        var failure = Assert.Throws<DataModuleException>(() => loader.LoadFromSimpleData(logger));

        // The exception names the loader type but the logged line does not, and just one line is
        // logged.
        Assert.Equal($"Missing DataModule for version {version}, {typeof(PiggyLoader).FullName}", failure.Message);
        Assert.Equal(("Missing DataModule for version " + version, LogType.Error), Assert.Single(logger.Lines));
    }

    /// <summary>
    /// Each loader breaks at a different place: a later module without a migration, a version 3
    /// module that expects version 2 data but is handed version 1, and no module to start from when
    /// there is no saved data. The second runs without a logger, so the exception does not depend
    /// on one.
    /// </summary>
    [Fact]
    public void Broken_chains_fail_with_the_missing_and_invalid_migration_texts()
    {
        var missing = new NoMigrationLoader();
        var logger = new ListLogger();
        var noMigration = Assert.Throws<DataModuleException>(() => missing.LoadFromSimpleData(logger));
        Assert.Equal("DataModule is missing migration! Every 2nd+ DataModule has to have it! " + typeof(PiggyV1).FullName, noMigration.Message);
        Assert.True(logger.Has(noMigration.Message));

        var wrong = Assert.Throws<DataModuleException>(() => new WrongChainLoader().LoadFromSimpleData(null));
        Assert.Equal(
            "Invalid migration flow Old data type is " + typeof(PiggyV1).FullName + " expected type is " + typeof(PiggyV2).FullName
            + ". Fix it in your new type " + typeof(PiggyV3).FullName,
            wrong.Message);

        var noFirst = Assert.Throws<DataModuleException>(() => new NoFirstVersionLoader().LoadFromDefaultData(logger));
        Assert.Equal("Missing DataModule for empty data!" + typeof(NoFirstVersionLoader).FullName, noFirst.Message);
        Assert.True(logger.Has("Missing DataModule for empty data"));
    }

    [Theory]
    [InlineData("2@data", 2, "data", 0)]
    [InlineData(" 2 @data@ 1 @ignored@more", 2, "data", 1)]
    [InlineData("+3@@255", 3, "", 255)]
    public void Entries_are_split_at_every_separator_and_read_as_plain_integers(string entry, int version, string data, byte flag)
    {
        var loader = new PiggyLoader();
        loader.SetSimpleData(entry);
        Assert.Equal((version, data, flag), (loader.V, loader.D, loader.C));
    }

    /// <summary>
    /// A lone "7" has no data part and fails like a version that is not a number. The flags 256 and
    /// -1 are numbers but lie outside a byte, hence the overflow. IsType wants the exact class, not
    /// a derived one.
    /// </summary>
    [Theory]
    [InlineData("7", typeof(FormatException))]
    [InlineData("x@{}@0", typeof(FormatException))]
    [InlineData("1@{}@256", typeof(OverflowException))]
    [InlineData("1@{}@-1", typeof(OverflowException))]
    public void Malformed_entries_fail_with_the_conversion_error(string entry, Type failure)
    {
        var error = Record.Exception(() => new PiggyLoader().SetSimpleData(entry));
        Assert.IsType(failure, error);
    }

    [Theory]
    [InlineData("plain ASCII")]
    [InlineData("Zoë malt 🎨 日本語 — ünïcødé")]
    [InlineData("")]
    [InlineData("@#\n\r@@##")]
    public void Compressed_text_round_trips_and_never_holds_a_separator_or_line_break(string text)
    {
        var compressed = DataModuleLoader.Compress(text);

        Assert.Equal(text, DataModuleLoader.Decompress(compressed));
        // An "@" in the result would be taken for the end of the data when the entry is split
        // again.
        Assert.DoesNotContain(compressed, c => c is '@' or '#' or '\n' or '\r');
    }

    [Theory]
    [InlineData("mail@home", true)]
    [InlineData("tag #1", true)]
    [InlineData("two\nlines", false)]
    [InlineData("Zoë's page", false)]
    public void Data_the_entry_could_not_carry_is_saved_compressed_and_reads_back(string note, bool unsafeText)
    {
        var loader = Loaded("3@@0");
        var module = (PiggyV3)loader.CurrentData!;
        module.Note = note;
        // A silent mark is enough for an unforced save to write; silence affects the listener
        // only.
        module.MarkAsDirty(silent: true);

        Assert.True(loader.Save(force: false, compressed: false));

        // A line break inside a JSON string is escaped, so only '@' and '#' need the compressed form.
        Assert.Equal(unsafeText ? 1 : 0, loader.C);
        // A fresh loader sees nothing but the entry text, so the flag in it must be enough to
        // choose between plain and compressed data.
        var copy = new PiggyLoader();
        copy.SetSimpleData(loader.GetSimpleData());
        copy.LoadFromSimpleData(null);
        Assert.Equal(note, ((PiggyV3)copy.CurrentData!).Note);
    }

    [Fact]
    public void A_module_reports_changes_to_its_listener_unless_silent()
    {
        var module = new PiggyV1();
        // No listener is attached yet, and marking must still work.
        module.MarkAsDirty(silent: false);
        Assert.True(module.Dirty);

        var listener = new CountingListener();
        module.Initialize(null!, listener);
        module.Saved();
        module.MarkAsDirty(silent: true);
        Assert.Equal(0, listener.Count);
        // The module is already marked by the silent call, yet this one still reaches the
        // listener.
        module.MarkAsDirty(silent: false);
        Assert.Equal(1, listener.Count);
    }

    [Fact]
    public void The_aggregated_failure_lists_each_module_failure_after_its_data()
    {
        // An empty list still adds the line break after the data, while a null list leaves the
        // data alone.
        Assert.Equal("\n", new AggregatedCorruptedDataException("m", string.Empty, [], string.Empty).CorruptedData);
        Assert.Equal("d", new AggregatedCorruptedDataException("m", "d", null, string.Empty).CorruptedData);

        var two = new AggregatedCorruptedDataException("m", "d", [new CorruptedDataException("first", "a"), new CorruptedDataException("second", "b")], "text");

        // Each failure becomes one line of message, ". Data: " and its own data, in list order.
        Assert.Equal("d\nfirst. Data: a\nsecond. Data: b\n", two.CorruptedData);
        Assert.Equal("text", two.UserData);
    }

    private sealed class CountingListener : IDataChangeListener
    {
        public int Count { get; private set; }

        public void OnDataChanged(DataModule module) => Count++;
    }
}
