/*
 * Feeds hard or malformed text to CsvDataReader and CSVMapper and checks the cells, the errors and
 * the log. Each test writes its text through WriteFile, opens a reader on the resulting path and
 * calls Read before looking at a record. Bad structure, such as an open quote, throws, while a bad
 * enum value is logged and leaves the member alone.
 */
using System.Globalization;
using Quillmar.Engine;
using Quillmar.Framework.Core.Mapping;
using Quillmar.Framework.Core.Utilities;

namespace Quillmar.Framework.Tests.Mapping;

/// <summary>Broken and awkward comma-separated files: clear errors naming the line, cells kept exactly as written.</summary>
public sealed partial class CsvMapperTests
{
    public enum Colour
    {
        Red,
        Green,
    }

    public sealed class Paint
    {
        public string? Name;
        /// <summary>
        /// The default is not the enum's zero value, so a member left untouched can be told apart
        /// from one overwritten with zero.
        /// </summary>
        public Colour Colour = Colour.Green;
    }


    /// <summary>
    /// A lone comma gives two empty cells, and a blank line between records gives a record with one
    /// empty cell. A line break at the very end adds no record.
    /// </summary>
    public static TheoryData<string, string[][]> AwkwardFiles => new()
    {
        // file text, the cells of each record
        { "Name,Colour\r\n\"two\r\nlines\",Red\r\n", [["two\r\nlines", "Red"]] },
        { "Name,Colour\n\"two\nlines\",Red", [["two\nlines", "Red"]] },
        { "Name,Colour\n\"a, \"\"b\"\"\",Red\nplain,Green", [["a, \"b\"", "Red"], ["plain", "Green"]] },
        { "Name,Colour\n,\n", [["", ""]] },
        { "Name,Colour\r\nx,Red\r\n\r\ny,Green", [["x", "Red"], [""], ["y", "Green"]] },
    };

    [Theory]
    [MemberData(nameof(AwkwardFiles))]
    public void Records_keep_their_cells_exactly_line_breaks_included(string text, string[][] expected)
    {
        using var reader = new CsvDataReader(WriteFile(text));
        var records = new List<string[]>();
        while (reader.Read())
        {
            // The expected row sets how many cells are read, since a blank line has fewer cells
            // than the header.
            records.Add(Enumerable.Range(0, expected[records.Count].Length).Select(i => (string)reader.GetValue(i)).ToArray());
        }

        Assert.Equal(expected, records);
    }

    [Theory]
    [InlineData("Name,Colour\nok,Red\n\"open,Red\nmore", 3)]
    [InlineData("Name,Colour\n\"a\nb\",Red\n\"never closed", 4)]
    public void An_unterminated_quote_is_an_error_naming_its_line(string text, int line)
    {
        using var reader = new CsvDataReader(WriteFile(text));
        var error = Assert.Throws<InvalidDataException>(() =>
        {
            while (reader.Read())
            {
            }
        });

        Assert.StartsWith($"Line {line}:", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("az-Latn-AZ")]
    [InlineData("en-US")]
    public void Header_names_match_ignoring_case_the_same_in_every_culture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            using var reader = new CsvDataReader(WriteFile("ID,TITLE\n1,x"));

            Assert.Equal(0, reader.GetOrdinal("id"));
            Assert.Equal(1, reader.GetOrdinal("title"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Numeric text such as "7" or "-1" passes .NET enum parsing even when no member has that
    /// value, so it needs a check of its own, unlike "Blue", which fails to parse.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData("Blue")]
    [InlineData("-1")]
    public void An_enum_cell_outside_the_enum_is_refused_and_the_member_keeps_its_value(string cell)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            using var reader = new CsvDataReader(WriteFile("Name,Colour\nbrush," + cell));
            reader.Read();
            var paint = CSVMapper.CsvMap<Paint>(reader);

            Assert.Equal(Colour.Green, paint.Colour);
            Assert.Equal("brush", paint.Name);
            Assert.Contains(sink.Errors, e => e.Message.StartsWith("prop : Colour " + cell, StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
