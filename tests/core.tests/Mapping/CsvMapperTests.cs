/*
 * Covers writing objects as comma-separated text and reading them back through CsvDataReader and
 * CSVMapper. Each test gets its own temporary folder, made in the constructor and deleted in
 * Dispose, because xUnit builds a new instance of the class per test. WriteFile puts the text
 * there and returns the path for a reader. After that the order is fixed: construct the reader,
 * call Read to reach a record, then map it. The sample classes often start from unusual defaults,
 * so a member that was skipped is visible.
 */
using System.Globalization;
using System.Text;
using Quillmar.Engine;
using Quillmar.Framework.Core.Mapping;
using Quillmar.Framework.Core.Utilities;

namespace Quillmar.Framework.Tests.Mapping;

public sealed partial class CsvMapperTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test instances that run at the same time out of each other's folders.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "csv-tests-" + Guid.NewGuid().ToString("N"));

    public CsvMapperTests() => Directory.CreateDirectory(m_Folder);

    /// <summary>
    /// Deletes recursively because the files written by WriteFile are still inside, and a plain
    /// delete fails on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    public enum Kind
    {
        Plain,
        Golden,
    }

    public sealed class Record
    {
        public string? Name;
        public int Count;
        public float Ratio;
        public decimal Price;
        public TimeSpan Duration;
        public Kind Kind;
        public bool Active;
    }

    public sealed class ThreeInts
    {
        public int A;
        public int B;
        public int C;
    }

    private string WriteFile(string text)
    {
        var path = Path.Combine(m_Folder, Guid.NewGuid().ToString("N") + ".csv");
        // Written without a byte order mark, so the first bytes are those of the first column
        // name.
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    /// <summary>
    /// A comma, a quote or a line break forces quoting, and quotes inside the cell are doubled.
    /// Plain text stays bare.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("two\nlines", "\"two\nlines\"")]
    public void Cells_are_quoted_only_when_needed(string text, string expected) =>
        Assert.Equal(expected, CSVMapper.StringToCSVCell(text));

    [Fact]
    public void Records_round_trip_whatever_the_device_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // Czech uses a decimal comma, so culture-dependent formatting would write 1.5 as "1,5",
        // which no longer matches what the reader side expects. The old culture is restored in the
        // finally block, as later code on the thread would otherwise inherit it.
        CultureInfo.CurrentCulture = new CultureInfo("cs-CZ");
        try
        {
            Record[] records =
            [
                new() { Name = "Tom, \"the\" cat", Count = -3, Ratio = 1.5f, Price = 2.25m, Duration = TimeSpan.FromMilliseconds(3250), Kind = Kind.Golden, Active = true },
                new() { Name = "multi\nline", Count = 7, Ratio = 0.1f, Price = 1000.5m, Duration = TimeSpan.FromSeconds(7), Kind = Kind.Plain },
            ];
            var builder = new StringBuilder();
            // Headers go in with the first record only; a second heading line would be read back
            // as data.
            CSVMapper.CsvMapAndAppend(builder, records[0], includeHeaders: true);
            CSVMapper.CsvMapAndAppend(builder, records[1], includeHeaders: false);

            using var reader = new CsvDataReader(WriteFile(builder.ToString()));
            var read = new List<Record>();
            while (reader.Read())
            {
                read.Add(CSVMapper.CsvMap<Record>(reader));
            }

            Assert.Equal(2, read.Count);
            for (var i = 0; i < 2; i++)
            {
                Assert.Equal(records[i].Name, read[i].Name);
                Assert.Equal(records[i].Count, read[i].Count);
                Assert.Equal(records[i].Ratio, read[i].Ratio);
                Assert.Equal(records[i].Price, read[i].Price);
                Assert.Equal(records[i].Duration, read[i].Duration);
                Assert.Equal(records[i].Kind, read[i].Kind);
                Assert.Equal(records[i].Active, read[i].Active);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Record_without_headers_is_a_line_break_and_its_cells()
    {
        var builder = new StringBuilder();
        CSVMapper.CsvMapAndAppend(builder, new ThreeInts { A = 1, B = 2, C = 3 }, includeHeaders: false);
        CSVMapper.CsvMapAndAppend(builder, new ThreeInts { A = 4 }, includeHeaders: false);
        // Without headers, the line break comes before the cells and none follows them, so records
        // can be appended one after another to text that does not end in a line break.
        Assert.Equal(Environment.NewLine + "1,2,3" + Environment.NewLine + "4,0,0", builder.ToString());
    }

    /// <summary>
    /// The part after the separator is a decimal fraction, not a count of milliseconds: "3.25" is 3
    /// s plus 0.25 s, or 3250 ms, and a colon reads the same. The sign covers both parts, so "-1.5"
    /// is -1500 ms and not -500.
    /// </summary>
    [Theory]
    [InlineData("3.25", 3250)]
    [InlineData("3:25", 3250)]
    [InlineData("12.5", 12500)]
    [InlineData("-1.5", -1500)]
    public void Duration_fraction_reads_as_a_fraction_of_a_second(string cell, int milliseconds)
    {
        using var reader = new CsvDataReader(WriteFile("Duration\n" + cell));
        reader.Read();
        var record = CSVMapper.CsvMap<DurationOnly>(reader);
        Assert.Equal(TimeSpan.FromMilliseconds(milliseconds), record.Duration);
    }

    public sealed class DurationOnly
    {
        /// <summary>
        /// One day is far from the durations in the cells, so a result of one day means that
        /// nothing was written.
        /// </summary>
        public TimeSpan Duration = TimeSpan.FromDays(1);
    }

    [Fact]
    public void Whole_number_is_not_a_duration()
    {
        // With no separator the cell is refused, and the default of one day stays instead of 7
        // seconds.
        using var reader = new CsvDataReader(WriteFile("Duration\n7"));
        reader.Read();
        Assert.Equal(TimeSpan.FromDays(1), CSVMapper.CsvMap<DurationOnly>(reader).Duration);
    }

    public sealed class Numbers
    {
        public decimal Price = -1;
        public float Ratio = -1;
        public int Count = -1;
    }

    [Fact]
    public void Failing_cell_is_logged_and_the_next_member_reads_its_own_column()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // The quotes make "1,5" a single cell. It must be refused as a decimal, although .NET
            // parsing that allows group separators would read it as 15.
            using var reader = new CsvDataReader(WriteFile("Price,Ratio,Count\n\"1,5\",oops,4"));
            reader.Read();
            var numbers = CSVMapper.CsvMap<Numbers>(reader);

            Assert.Equal(-1m, numbers.Price);
            Assert.Equal(-1f, numbers.Ratio);
            // Two failed cells must not shift the reading position: Count still gets 4 from the
            // third column.
            Assert.Equal(4, numbers.Count);
            Assert.Contains(sink.Errors, e => e.Message.StartsWith("prop : Price 1,5\n ", StringComparison.Ordinal));
            Assert.Contains(sink.Errors, e => e.Message.StartsWith("prop : Ratio oops\n ", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Empty_cell_warns_and_keeps_the_member()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // Price and Ratio are empty here. An empty cell counts as a warning and not an error,
            // and the member keeps its -1 instead of being set to zero.
            using var reader = new CsvDataReader(WriteFile("Price,Ratio,Count\n,,2"));
            reader.Read();
            var numbers = CSVMapper.CsvMap<Numbers>(reader);
            Assert.Equal(-1m, numbers.Price);
            Assert.Equal(2, numbers.Count);
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message == "Column Price is empty");
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Enumeration_cell_reads_in_any_letter_case()
    {
        using var reader = new CsvDataReader(WriteFile("Name,Count,Ratio,Price,Duration,Kind,Active\nn,1,1,1,1.0,gOLdEn,true"));
        reader.Read();
        Assert.Equal(Kind.Golden, CSVMapper.CsvMap<Record>(reader).Kind);
    }

    /// <summary>
    /// ThreeInts needs a value for C but the text has two columns. Unlike a cell that cannot be
    /// parsed, this is not logged and skipped; the reader's exception leaves CsvMap.
    /// </summary>
    [Fact]
    public void Missing_column_is_the_reader_range_error()
    {
        using var reader = new CsvDataReader(WriteFile("A,B\n1,2"));
        reader.Read();
        Assert.Throws<IndexOutOfRangeException>(() => CSVMapper.CsvMap<ThreeInts>(reader));
    }

    [Fact]
    public void Reader_splits_outside_quotes_and_appends_constant_columns()
    {
        // The dictionary adds a column after those in the text, so "lang" has index 2 and
        // FieldCount is 2 + 1. Its value is the same constant for the record read.
        using var reader = new CsvDataReader(WriteFile("Name,Note\n\"a, b\",\"x \"\"y\"\"\""), new Dictionary<string, string> { ["lang"] = "cs" });

        Assert.True(reader.Read());
        Assert.Equal(3, reader.FieldCount);
        Assert.Equal("lang", reader.GetName(2));
        Assert.Equal("a, b", reader.GetValue(0));
        Assert.Equal("x \"y\"", reader.GetValue(1));
        Assert.Equal("cs", reader.GetValue(2));
        Assert.Equal(1, reader.GetOrdinal("NOTE"));
        Assert.False(reader.Read());

        var error = Assert.Throws<IndexOutOfRangeException>(() => reader.GetOrdinal("missing"));
        Assert.Equal("The column missing could not be found in the results", error.Message);
        Assert.Equal("GetBytes not supported.", Assert.Throws<NotSupportedException>(() => reader.GetBytes(0, 0, null, 0, 0)).Message);
    }

    /// <summary>
    /// Both failures surface while the reader is being constructed, so callers must guard the
    /// constructor and not just Read.
    /// </summary>
    [Fact]
    public void Missing_and_empty_files_fail_the_constructor()
    {
        Assert.Throws<FileNotFoundException>(() => new CsvDataReader(Path.Combine(m_Folder, "none.csv")));
        Assert.Throws<InvalidDataException>(() => new CsvDataReader(WriteFile(string.Empty)));
    }
}
