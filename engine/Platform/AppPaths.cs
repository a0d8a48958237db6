namespace Quillmar.Engine.Platform;

/// <summary>The folders the program reads and writes: the user's data, persistent files and the shipped assets.</summary>
public static class AppPaths
{
    /// <summary>The folder name under the user's local application data.</summary>
    public const string AppName = "Hub";

    private static readonly object s_Lock = new();
    private static string? s_UserData;
    private static string? s_Assets;
    private static string? s_CheckedUserData;
    private static string? s_UserDataError;

    /// <summary>The user's data folder when no other is configured.</summary>
    public static string DefaultUserData => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "Quillmar",
        AppName);

    /// <summary>
    /// The user's data folder (preferences, device id); created on first use. When it cannot be created or written
    /// that is logged once and kept in <see cref="UserDataError"/>: reads give defaults and writes under it are refused.
    /// </summary>
    public static string UserData
    {
        get
        {
            lock (s_Lock)
            {
                var folder = s_UserData ??= DefaultUserData;
                if (s_CheckedUserData != folder)
                {
                    s_CheckedUserData = folder;
                    s_UserDataError = Files.CheckWritableFolder(folder);
                    if (s_UserDataError is not null)
                    {
                        Log.Error($"The user data folder is unusable, nothing will be saved: {s_UserDataError}");
                    }
                }

                return folder;
            }
        }
    }

    /// <summary>Why the user data folder cannot be used, or null when it can.</summary>
    public static string? UserDataError
    {
        get
        {
            _ = UserData;
            lock (s_Lock)
            {
                return s_UserDataError;
            }
        }
    }

    /// <summary>Files the games keep between runs; created on first use (when the user data folder is usable).</summary>
    public static string PersistentData
    {
        get
        {
            var folder = Path.Combine(UserData, "persistent");
            if (UserDataError is null)
            {
                Directory.CreateDirectory(folder);
            }

            return folder;
        }
    }

    /// <summary>True when <paramref name="path"/> lies inside <paramref name="folder"/> (after resolving both).</summary>
    public static bool IsInside(string path, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>The error a write to <paramref name="fullPath"/> is refused with: set while the user data folder is unusable.</summary>
    internal static string? RefusalFor(string fullPath)
    {
        string? folder, error;
        lock (s_Lock)
        {
            (folder, error) = (s_CheckedUserData, s_UserDataError);
        }

        return error is not null && folder is not null && IsInside(fullPath, folder) ? error : null;
    }

    /// <summary>The shipped "assets" folder.</summary>
    public static string Assets => s_Assets ??= FindAssets();

    /// <summary>Shipped files read by path.</summary>
    public static string StreamingAssets => Path.Combine(Assets, "StreamingAssets");

    /// <summary>Set by the host at start: a data folder from the options, or null for the default.</summary>
    internal static void Configure(string? dataDir, string? assetsDir = null)
    {
        lock (s_Lock)
        {
            s_UserData = string.IsNullOrWhiteSpace(dataDir) ? null : Path.GetFullPath(dataDir);
            s_CheckedUserData = null;
            s_UserDataError = null;
        }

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
