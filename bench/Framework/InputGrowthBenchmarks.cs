using System.Text;
using BenchmarkDotNet.Attributes;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Core.Utilities;

namespace Hub.Bench.Framework;

/// <summary>
/// The route matcher and the CSV reader on an input and on ten times that input: both must grow linearly (ten
/// times the input in at most twelve times the time), so a hostile routes file or data file cannot stall a frame.
/// </summary>
[MemoryDiagnoser]
public class InputGrowthBenchmarks
{
    private string m_Url = string.Empty;
    private string m_Adversarial = string.Empty;
    private string m_CsvFile = string.Empty;

    [Params(1, 10)]
    public int Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Url = "https://api.example.org/" + string.Concat(Enumerable.Repeat("items/page/", 1000 * Scale)) + "end?q=1";
        m_Adversarial = new string('a', 10_000 * Scale);

        // Long quoted cells full of commas and doubled quotes: the shape that a look-ahead splitter reads in quadratic time.
        var csv = new StringBuilder("Name,Note,Count\n");
        for (var row = 0; row < 200 * Scale; row++)
        {
            csv.Append('"').Append(string.Concat(Enumerable.Repeat("a, \"\"b\"\", c", 20))).Append("\",\"x,y\",").Append(row).Append('\n');
        }

        m_CsvFile = Path.Combine(Path.GetTempPath(), $"bench-{Guid.NewGuid():N}.csv");
        File.WriteAllText(m_CsvFile, csv.ToString());
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(m_CsvFile);

    [Benchmark]
    public bool RouteMatch() => FakeWebRoute.GlobMatches("https://*/items/*/page/*end?q=*", m_Url);

    [Benchmark]
    public bool RouteMatchAdversarial() => FakeWebRoute.GlobMatches("*a*a*a*a*a*a*a*a*ab*", m_Adversarial);

    [Benchmark]
    public int CsvRead()
    {
        using var reader = new CsvDataReader(m_CsvFile);
        var cells = 0;
        while (reader.Read())
        {
            cells += ((string)reader.GetValue(0)).Length;
        }

        return cells;
    }
}
