using System.Globalization;
using _App.Games.Coloring.Services;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Raylib;

namespace Quillmar.Tools.KillTrial;

/// <summary>
/// The process that is killed: saves pages numbered from a given save on, through the game's page files, until it
/// dies. Prints "writing n" before the write of save n starts and "saved n" once it has landed.
/// </summary>
internal static class SavingChild
{
    /// <summary>The level whose page is saved; any level's name has this form.</summary>
    public const string LevelGuid = "7c0b5a7e-31b1-4c55-9e0d-5a7e1c0b5a7e";

    public static async Task<int> Run(string dataDir, int first)
    {
        // The parent points the user's data folder (XDG_DATA_HOME) at the trial's folder.
        var files = new PersistentPaintingFiles();
        if (!AppPaths.IsInside(files.Folder, dataDir))
        {
            Console.Error.WriteLine($"the pages' folder {files.Folder} is not inside {dataDir}");
            return 2;
        }

        // What the game does when it starts: temporaries of writes cut off by the last kill go.
        Files.RemoveStaleTemporaries(files.Folder);
        var path = PagePath(files.Folder);
        var codec = RaylibCodecs.Instance;
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        for (var save = first; save < int.MaxValue; save++)
        {
            var png = codec.EncodePng(TrialPage.Make(save).ToImage());
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"writing {save}"));
            await files.WriteAllBytesAsync(path, png);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {save}"));
        }

        return 0;
    }

    public static string PagePath(string folder) => Path.Combine(folder, LevelGuid + ColoringGameService.PageExtension);
}
