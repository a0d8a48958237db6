using Quillmar.Engine.Assets;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;

namespace Quillmar.Settings;

/// <summary>
/// The settings tree's reading gone through on the thread pool beside the loading screen, before the settings job
/// builds the tree: every settings file is read once for the classes it names, and the JSON member rules of those and
/// of every settings class are made, so the build on the main thread finds the files in the system's file cache and the rules made,
/// and is short. Nothing read is kept: the tree is built from the files as always, so a file that does not read fails
/// the job just as it would without this.
/// </summary>
public sealed class SettingsReadAhead
{
    private SettingsReadAhead(Task<int> completion)
    {
        Completion = completion;
    }

    /// <summary>Ends, on the main thread, once everything has been gone through; never faults. Its result is the number of files gone through.</summary>
    public Task<int> Completion { get; }

    /// <summary>Starts on the shipped resources; call it on the main thread.</summary>
    public static SettingsReadAhead Start() => Start(Resources.Folder);

    /// <summary>As <see cref="Start()"/>, with the resources in <paramref name="resourcesFolder"/>.</summary>
    public static SettingsReadAhead Start(string resourcesFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(resourcesFolder);
        return new SettingsReadAhead(BackgroundWork.Run(() => GoThrough(resourcesFolder)));
    }

    private static int GoThrough(string resourcesFolder)
    {
        var gone = 0;
        // A file read without "$type" is read as the class its collection names, which only the tree's code knows:
        // the rules of every settings class are made for those.
        var work = Files(resourcesFolder).Select(file => (File: (string?)file, Type: (Type?)null))
            .Concat(Classes().Select(type => (File: (string?)null, Type: (Type?)type)))
            .ToList();
        // A few workers at once: most of the time goes into reflecting over one class, which shares nothing with the next.
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, item =>
        {
            try
            {
                if (item.File is { } file)
                {
                    Interlocked.Increment(ref gone);
                    EngineJson.Prepare(Quillmar.Engine.Platform.Files.ReadAllText(file), typeof(DataAsset), JsonProfile.Asset);
                }
                else
                {
                    EngineJson.Prepare(item.Type!, JsonProfile.Asset);
                }
            }
#pragma warning disable CA1031 // Whatever goes wrong here, the tree's own read meets again and reports in its place.
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        });
        return gone;
    }

    private static IEnumerable<Type> Classes()
    {
        try
        {
            return SettingsAssets.ConcreteTypes(typeof(SettingAsset));
        }
#pragma warning disable CA1031 // Without the list the tree's build makes the rules itself, as it always could.
        catch (Exception)
#pragma warning restore CA1031
        {
            return [];
        }
    }

    private static IEnumerable<string> Files(string resourcesFolder)
    {
        var found = new List<string>();
        var root = Path.Combine(resourcesFolder, BaseSettingsManager.SETTINGS_PATH + ".json");
        if (File.Exists(root))
        {
            found.Add(root);
        }

        try
        {
            var folder = Path.Combine(resourcesFolder, BaseSettingsManager.ROOT_PATH);
            if (Directory.Exists(folder))
            {
                found.AddRange(Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The tree's own reads report what is wrong with the folder.
        }

        return found;
    }
}
