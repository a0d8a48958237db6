/*
 * Runs the whole program with paths it cannot use and checks the exit code and the single error
 * line. BadPlaces describes each case with placeholders, and the theory creates the real file,
 * routes file and pipe and puts their paths in. The error must come back from Program.Run as a
 * return value, so an exception that escapes fails the test.
 */
using Quillmar.Tests.Shared;

namespace Hub.Desktop.Tests.Options;

/// <summary>Options naming places that cannot be written, or files that cannot be used: one clear line and exit 2.</summary>
public sealed class OptionFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each row, so every case gets its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("hub-options-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// The rows are static and built without an instance, so they cannot know the folder; {dir},
    /// {file}, {routes} and {pipe} stand for paths filled in later.
    /// </summary>
    public static TheoryData<string, string[], string> BadPlaces => new()
    {
        { "log at a folder", ["--log", "{dir}"], "--log: '{dir}' is a folder" },
        { "log under a file", ["--log", "{file}/inside/log.txt"], "--log: cannot write" },
        { "screenshot at a folder", ["--screenshot", "{dir}"], "--screenshot: '{dir}' is a folder" },
        { "screenshot under a file", ["--screenshot", "{file}/shot.png"], "--screenshot: cannot write" },
        { "screenshot at a named pipe", ["--screenshot", "{pipe}"], "--screenshot: '{pipe}' is not a regular file" },
        { "data folder that is a file", ["--data-dir", "{file}"], "The data folder cannot be used" },
        { "routes with a null route", ["--web-routes", "{routes}"], "--web-routes: cannot read" },
        { "routes that are a named pipe", ["--web-routes", "{pipe}"], "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(BadPlaces))]
    public void A_place_that_cannot_be_used_gives_one_clear_line_and_exit_2(string name, string[] args, string message)
    {
        // An ordinary file, which makes a path such as {file}/shot.png impossible to create
        // because its parent is not a folder.
        var file = Path.Combine(m_Folder, "file");
        File.WriteAllText(file, "x");
        var routes = Path.Combine(m_Folder, "routes.json");
        // Valid JSON whose only route is null, so it gets past the parser and has to be caught
        // when the routes are checked.
        File.WriteAllText(routes, """{"routes":[null]}""");
        var pipe = Path.Combine(m_Folder, "pipe");
        HostileFiles.MakePipe(pipe);

        // Applied to the arguments and to the expected message alike, since some messages quote
        // the path.
        string Fill(string text) => text.Replace("{dir}", m_Folder, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal)
            .Replace("{routes}", routes, StringComparison.Ordinal).Replace("{pipe}", pipe, StringComparison.Ordinal);
        var error = new StringWriter();
        // Runs keep their data inside the test folder, except where the row itself is about
        // --data-dir and must not have it given twice.
        string[] full = [.. args.Select(Fill), .. args[0] == "--data-dir" ? Array.Empty<string>() : ["--data-dir", Path.Combine(m_Folder, "data")]];

        Assert.Equal(2, Program.Run(full, new StringWriter(), error));

        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Names the row and prints the whole error text on failure, which a plain count would not
        // show.
        Assert.True(lines.Length == 1, $"{name}: {error}");
        Assert.Contains(Fill(message), lines[0], StringComparison.Ordinal);
    }
}
