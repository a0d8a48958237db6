/*
 * Checks mappers that tie members of an object to column positions in a row of strings, in both
 * directions. LevelMapper combines plain rules, a conversion and nested mappers, which all work on
 * the same full-width row. A mapper built from heading names writes a heading row and can skip one
 * on reading, while one built from a size has none. With a key function, a sub-mapper spreads a
 * collection over several rows and gathers it again on reading. The remaining mappers isolate
 * single cases such as a bad index, merging and a fixed array place.
 */
using Quillmar.Engine;
using Quillmar.Framework.Core.Mapping;

namespace Quillmar.Framework.Tests.Mapping;

public class IndexMapperTests
{
    public sealed class Level
    {
        public string Id = string.Empty;
        public int Stars;
        public string? Name;
        public Reward? Reward;
        public List<Tile> Tiles = [];
        public Tile[]? Corners;
    }

    public sealed class Reward
    {
        public int Coins;
    }

    public sealed class Tile
    {
        public string Key = string.Empty;
        public string Color = string.Empty;
    }

    private sealed class RewardMapper : BaseIndexMapper<Reward>
    {
        public RewardMapper()
            : base(5)
        {
            Map(r => r.Coins, 3);
        }
    }

    private sealed class TileMapper : BaseIndexMapper<Tile>
    {
        public TileMapper()
            : base(5)
        {
            Map(t => t.Key, 0);
            Map(t => t.Color, 4);
        }
    }

    private sealed class LevelMapper : BaseIndexMapper<Level>
    {
        /// <summary>
        /// The heading names also set the row width, here five columns.
        /// </summary>
        public LevelMapper()
            : base(["id", "stars", "name", "coins", "color"])
        {
            Configure(grouped: false);
        }

        public LevelMapper(bool grouped)
            : base(5)
        {
            Configure(grouped);
        }

        private void Configure(bool grouped)
        {
            Map(l => l.Id, 0);
            Map(l => l.Stars, 1);
            // The conversion applies to reading, where "forest" becomes "FOREST". Writing leaves
            // the name as it is, so "n" stays "n".
            Map(l => l.Name, 2).FromConversion(text => text.ToUpperInvariant());
            AddSubMapper(l => l.Reward, new RewardMapper());
            if (grouped)
            {
                // The key function takes the first cell, so rows with the same id contribute their
                // tiles to one Level.
                AddSubMapper(l => l.Tiles, new TileMapper(), row => row[0]);
            }
        }

        public void DropTiles() => RemoveMapper<TileMapper>();
    }

    private sealed class NoHeaderLevelMapper : BaseIndexMapper<Level>
    {
        public NoHeaderLevelMapper(int size)
            : base(size)
        {
            Map(l => l.Id, 0);
            Map(l => l.Stars, 3);
        }
    }

    private static List<string> Row(params string[] cells) => [.. cells];

    /// <summary>
    /// Views the mapper through its interface for single rows, so that Map takes or returns one row
    /// instead of a table.
    /// </summary>
    private static IDataMapper<List<string>, Level> RowMapper(BaseIndexMapper<Level> mapper) => mapper;

    private sealed class IdOnlyMapper : BaseIndexMapper<Level>
    {
        public IdOnlyMapper()
            : base(["id", "name"])
        {
            Map(l => l.Id, 0);
        }
    }

    /// <summary>
    /// In the first case the headings match despite their letter case, so the row is skipped. A
    /// single "id" cell is kept as data, and so is "key, Name", where one matching cell out of two
    /// is not enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ID", "Name" }, new[] { "a" })]
    [InlineData(new[] { "id" }, new[] { "id", "a" })]
    [InlineData(new[] { "key", "Name" }, new[] { "key", "a" })]
    public void Header_row_is_skipped_only_when_it_matches_and_has_two_cells(string[] first, string[] expectedIds)
    {
        var levels = new IdOnlyMapper().Map([[.. first], Row("a", "x")]);
        Assert.Equal(expectedIds, levels.Select(l => l.Id));
        Assert.Empty(new IdOnlyMapper().Map(new List<List<string>>()));
    }

    [Fact]
    public void Row_reads_rules_conversions_and_nested_objects()
    {
        var level = RowMapper(new LevelMapper()).Map(Row("w1", "3", "forest", "25", ""));

        Assert.Equal("w1", level.Id);
        Assert.Equal(3, level.Stars);
        Assert.Equal("FOREST", level.Name);
        Assert.Equal(25, level.Reward!.Coins);
    }

    [Fact]
    public void Null_cell_keeps_the_member_and_empty_cell_gives_the_default()
    {
        var mapper = new LevelMapper();
        var level = new Level { Stars = 9, Name = "kept" };
        // Null and empty cells differ. The empty second cell resets Stars from 9 to 0, while the
        // null third cell leaves Name at "kept".
        mapper.Map([null!, "", null!, "1", ""], level);

        Assert.Equal(0, level.Stars);
        Assert.Equal("kept", level.Name);
        Assert.Equal(string.Empty, level.Id);
    }

    [Fact]
    public void Bad_cell_is_logged_and_skipped()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // "lots" is not a number, so Stars keeps 0 and the failure is logged. Mapping goes on,
            // which the 2 coins from a later column prove.
            var level = RowMapper(new LevelMapper()).Map(Row("w1", "lots", "n", "2", ""));
            Assert.Equal(0, level.Stars);
            Assert.Equal(2, level.Reward!.Coins);
            Assert.Contains(sink.Entries, e => e.Message.StartsWith("Could not map ", StringComparison.Ordinal) && e.Message.Contains("Stars", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Writing_with_an_index_outside_the_row_fails_with_the_documented_text()
    {
        // Width 3 allows indexes 0 to 2, but the Stars rule uses 3, so writing fails. Reading
        // fails as well, since the row given has just two cells.
        var mapper = new NoHeaderLevelMapper(3);
        var error = Assert.Throws<ArgumentException>(() => RowMapper(mapper).Map(new Level { Id = "a" }));
        Assert.StartsWith("Please define correct index for member mappping Level", error.Message, StringComparison.Ordinal);

        var read = Assert.Throws<ArgumentException>(() => RowMapper(mapper).Map(Row("a", "b")));
        Assert.StartsWith("Please define correct index for member mappping Level", read.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Table_read_error_logs_the_row_and_passes_on()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var mapper = new NoHeaderLevelMapper(4);
            // The second row has one cell and the Stars rule needs index 3. The log calls it row
            // 3, which is its list index 1 plus 2, and includes its cells. The exception is then
            // passed on, so the good first row is not returned.
            Assert.Throws<ArgumentException>(() => mapper.Map([Row("a", "", "", "1"), Row("b")]));
            Assert.Contains(sink.Errors, e => e.Message.StartsWith("Failed to map row 3 for ", StringComparison.Ordinal)
                && e.Message.Contains("values = b e Please define correct index", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Writing_rows_uses_the_invariant_culture_and_heads_the_table()
    {
        var mapper = new LevelMapper();
        var table = mapper.Map([new Level { Id = "a", Stars = 2, Name = "n", Reward = new Reward { Coins = 7 } }]);

        Assert.Equal(["id", "stars", "name", "coins", "color"], table[0]);
        // Column 4 has no rule in this ungrouped mapper and is written as an empty cell, which
        // keeps the row at full width.
        Assert.Equal(["a", "2", "n", "7", ""], table[1]);
        // An empty list still yields the heading row when the mapper has heading names; a mapper
        // built from a size yields an empty table.
        Assert.Equal([["id", "stars", "name", "coins", "color"]], mapper.Map(new List<Level>()));
        Assert.Empty(new NoHeaderLevelMapper(4).Map(new List<Level>()));
    }

    [Fact]
    public void Grouped_rows_fill_one_object_per_run_of_keys()
    {
        var mapper = new LevelMapper(grouped: true);

        var levels = mapper.Map([Row("A", "1", "n", "1", "red"), Row("A", "2", "n", "2", "blue"), Row("B", "3", "n", "3", "green")]);

        Assert.Equal(2, levels.Count);
        // Both A rows feed one Level, but its plain members come from the first of them, so Stars
        // is 1 and not 2. The tiles come from both rows.
        Assert.Equal(1, levels[0].Stars);
        Assert.Equal(["red", "blue"], levels[0].Tiles.Select(t => t.Color));
        Assert.Equal(3, levels[1].Stars);
        Assert.Equal(["green"], levels[1].Tiles.Select(t => t.Color));
    }

    [Fact]
    public void Grouped_write_gives_every_produced_row_the_object_columns()
    {
        var mapper = new LevelMapper(grouped: true);
        var level = new Level { Id = "A", Stars = 4, Name = "n", Tiles = [new Tile { Key = "A", Color = "red" }, new Tile { Key = "A", Color = "blue" }] };

        var table = mapper.Map([level]);

        // One row is written per tile, and id, stars and name are repeated on each. Reward is
        // null, so the coins column stays empty.
        Assert.Equal([["A", "4", "n", "", "red"], ["A", "4", "n", "", "blue"]], table);
    }

    [Fact]
    public void Removing_the_only_grouped_mapper_writes_no_rows()
    {
        var mapper = new LevelMapper(grouped: true);
        // The mapper does not fall back to one plain row per object once its grouped sub-mapper is
        // gone; the Level is left out altogether.
        mapper.DropTiles();
        Assert.Empty(mapper.Map([new Level { Id = "A" }]));
    }

    private sealed class TwoTileSourcesMapper : BaseIndexMapper<Level>
    {
        /// <summary>
        /// Both sub-mappers receive this one delegate instance. Writing the lambda separately in
        /// each call would create two delegates, which need not compare as equal.
        /// </summary>
        private static readonly Func<List<string>, string> s_Key = row => row[0];

        public TwoTileSourcesMapper()
            : base(3)
        {
            AddSubMapper(l => l.Tiles, new KeyColorMapper(1), s_Key);
            AddSubMapper(l => l.Corners, new KeyColorMapper(2), s_Key);
        }
    }

    private sealed class KeyColorMapper : BaseIndexMapper<Tile>
    {
        /// <summary>
        /// The key stays in column 0 while the colour column varies, so two of these mappers can
        /// fill different columns of a shared row.
        /// </summary>
        public KeyColorMapper(int colorColumn)
            : base(3)
        {
            Map(t => t.Key, 0);
            Map(t => t.Color, colorColumn);
        }
    }

    [Fact]
    public void Rows_of_one_group_entry_merge_by_position()
    {
        var level = new Level
        {
            Tiles = [new Tile { Key = "1", Color = "x" }],
            Corners = [new Tile { Key = "1", Color = "y" }, new Tile { Key = "2", Color = "z" }],
        };

        var table = new TwoTileSourcesMapper().Map([level]);

        // The first tile and the first corner share a row, giving key "1" with "x" and "y". The
        // second corner has no tile at its position, and its "z" does not appear.
        Assert.Equal([["1", "x", "y"]], table);
    }

    private sealed class IndexedCornerMapper : BaseIndexMapper<Level>
    {
        public IndexedCornerMapper()
            : base(3)
        {
            // Ties the sub-mapper to place 1 of the array, so one row fills one element and not
            // the whole collection.
            AddSubMapper(l => l.Corners, new KeyColorMapper(1)).AsIndex(1);
        }
    }

    [Fact]
    public void Indexed_sub_mapper_fills_a_new_array_at_its_place()
    {
        var level = RowMapper(new IndexedCornerMapper()).Map(Row("k", "red", ""));

        // Corners starts as null, so an array just long enough for index 1 is created, with length
        // 2. Place 0 stays null, and writing the object back gives the same row.
        Assert.Equal(2, level.Corners!.Length);
        Assert.Null(level.Corners[0]);
        Assert.Equal("red", level.Corners[1].Color);

        var row = RowMapper(new IndexedCornerMapper()).Map(level);
        Assert.Equal(["k", "red", ""], row);
    }
}
