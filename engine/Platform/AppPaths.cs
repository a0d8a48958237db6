namespace Quillmar.Engine.Platform;

/// <summary>The folders the program reads and writes: the user's data, persistent files and the shipped assets.</summary>
public static class AppPaths
{
    /// <summary>The folder name under the user's local application data.</summary>
    public const string AppName = "Hub";

    private static string? s_UserData;
    private static string? s_Assets;

    /// <summary>The user's data folder (preferences, device id); created on first use.</summary>
    public static string UserData
    {
        get
        {
            var folder = s_UserData ??= Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
                "Quillmar",
                AppName);
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Files the games keep between runs; created on first use.</summary>
    public static string PersistentData
    {
        get
        {
            var folder = Path.Combine(UserData, "persistent");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>The shipped "assets" folder.</summary>
    public static string Assets => s_Assets ??= FindAssets();

    /// <summary>Shipped files read by path.</summary>
    public static string StreamingAssets => Path.Combine(Assets, "StreamingAssets");

    /// <summary>Set by the host at start: a data folder from the options, or null for the default.</summary>
    internal static void Configure(string? dataDir, string? assetsDir = null)
    {
        s_UserData = string.IsNullOrWhiteSpace(dataDir) ? null : Path.GetFullPath(dataDir);
        s_Assets = string.IsNullOrWhiteSpace(assetsDir) ? null : Path.GetFullPath(assetsDir);
    }

    // Beside the executable when installed; otherwise the repository's own folder (tests and "dotnet run").
    private static string FindAssets()
    {
        var baseDirectory = AppContext.BaseDirectory;
        var beside = Path.Combine(baseDirectory, "assets");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var folder = new DirectoryInfo(baseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Hub.sln")))
            {
                return Path.Combine(folder.FullName, "assets");
            }
        }

        return beside;
    }
}
