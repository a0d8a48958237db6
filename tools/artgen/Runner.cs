/*
 * Turns the command-line arguments into one generator run and an exit code: 0 for success or help,
 * 1 for failing content, an unreadable catalogue or differences, 2 for a usage error. Run builds
 * the whole output in memory, then tests the content and the existing catalogue before it writes
 * anything. From there it either writes and prunes the assets folder, or passes the set to Check,
 * which writes to a temporary folder and only reads the assets. RepositoryRoot supplies the
 * default assets folder.
 */
using Quillmar.Tools.Artgen.Checks;
using Quillmar.Tools.Artgen.Content;
using Quillmar.Tools.Artgen.Pipeline;

namespace Quillmar.Tools.Artgen;

/// <summary>
/// The command line: "--out DIR" draws everything into an assets folder, "--check" draws into a temporary folder and
/// compares with the checked-in assets; both run the content checks first and refuse content that fails them.
/// </summary>
internal static class Runner
{
    private const string Usage = """
        artgen: draws the hub's and the games' pictures and writes their settings.
          --out DIR     write into the assets folder DIR (default: the repository's assets/)
          --check       draw into a temporary folder and compare with DIR; exit 1 listing differences
          --sheet FILE  also draw the contact sheet (every picture on a grid) into FILE
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? outDir = null;
        string? sheet = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard keeps args[++i] inside the array: a trailing "--out" with no value
                // falls through to the default case and exits with 2.
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--sheet" when i + 1 < args.Length:
                    sheet = args[++i];
                    break;
                case "--check":
                    check = true;
                    break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    error.WriteLine($"artgen: unknown option \"{args[i]}\"");
                    error.WriteLine(Usage);
                    return 2;
            }
        }

        var repository = RepositoryRoot();
        outDir ??= Path.Combine(repository, "assets");
        if (!check && args.Length == 0)
        {
            output.WriteLine(Usage);
            return 2;
        }

        var generated = Generator.Build();
        var set = generated.Files;
        var problems = ContentChecks.Run(generated);
        if (problems.Count > 0)
        {
            foreach (var problem in problems)
            {
                error.WriteLine($"artgen: {problem}");
            }

            error.WriteLine($"artgen: {problems.Count} content problems; nothing written");
            return 1;
        }

        var catalogFile = Path.Combine(outDir, OutputSet.CatalogPath);
        // Null stands for "no catalogue yet"; the merge then holds this run's entries alone.
        var existingCatalog = File.Exists(catalogFile) ? File.ReadAllBytes(catalogFile) : null;
        try
        {
            // Called only for its parse, with the result dropped: WriteTo merges the catalogue
            // after writing the other files, so malformed JSON found there would leave the folder
            // half updated.
            set.MergedCatalog(existingCatalog);
        }
        catch (Newtonsoft.Json.JsonException ex)
        {
            error.WriteLine($"artgen: the catalogue \"{catalogFile}\" cannot be read ({ex.Message}); fix or remove it");
            return 1;
        }

        if (check)
        {
            return Check(set, outDir, existingCatalog, output, error);
        }

        set.WriteTo(outDir, existingCatalog);
        // Pruning follows the write, so a failed write deletes nothing. StaleFiles returns a
        // finished list, so deleting while looping over it does not disturb the folder scan.
        foreach (var stale in set.StaleFiles(outDir))
        {
            File.Delete(Path.Combine(outDir, stale));
            output.WriteLine($"artgen: removed stale {stale}");
        }

        // The count leaves out the catalogue, which WriteTo writes separately from Files.
        output.WriteLine($"artgen: wrote {set.Files.Count} files under {outDir}");
        if (sheet is not null)
        {
            ContactSheet.Draw(generated, repository).EncodePngTo(sheet);
            output.WriteLine($"artgen: contact sheet {sheet}");
        }

        return 0;
    }

    private static int Check(OutputSet set, string outDir, byte[]? existingCatalog, TextWriter output, TextWriter error)
    {
        var temporary = Path.Combine(Path.GetTempPath(), "artgen-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Merging with the checked-in catalogue carries the entries of other tools into the
            // temporary copy too, so they do not show up as missing there.
            set.WriteTo(temporary, existingCatalog);
            var differences = Comparison.Differences(temporary, outDir, set.Files.Keys.Append(OutputSet.CatalogPath));
            // The comparison is given only the paths this run makes, so leftovers in the owned
            // folders have to be added from StaleFiles.
            differences.AddRange(set.StaleFiles(outDir).Select(stale => $"{stale}: not made by the generator"));
            if (differences.Count == 0)
            {
                output.WriteLine($"artgen: {set.Files.Count} files match");
                return 0;
            }

            foreach (var difference in differences)
            {
                error.WriteLine($"artgen: {difference}");
            }

            error.WriteLine($"artgen: {differences.Count} differences; run: dotnet run --project tools/artgen -- --out assets");
            return 1;
        }
        finally
        {
            Directory.Delete(temporary, recursive: true);
        }
    }

    /// <summary>The folder holding Hub.sln, found upwards from the working folder and then from the tool.</summary>
    public static string RepositoryRoot()
    {
        // The nearest match above the working folder wins: from tools/artgen it tries that folder,
        // then tools, then the root. The program's own folder is the fallback for a start from
        // elsewhere.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Hub.sln")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new DirectoryNotFoundException("artgen runs inside the repository (no Hub.sln found above the working folder).");
    }
}
