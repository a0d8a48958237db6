using Quillmar.Engine;
using Quillmar.Engine.Platform;

namespace Hub.Desktop;

/// <summary>
/// Checks the places the options name before the window opens, so a log, screenshot or data folder that cannot be
/// written ends the run with one clear line instead of a stack trace (or a run whose output silently goes nowhere).
/// </summary>
public static class StartupChecks
{
    /// <summary>The first problem with the options' files and folders, or null when all can be written.</summary>
    public static string? Check(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.LogFile is { } log && WritableFile(log) is { } logProblem)
        {
            return $"--log: {logProblem}";
        }

        if (options.ScreenshotPath is { } screenshot && WritableFile(screenshot) is { } shotProblem)
        {
            return $"--screenshot: {shotProblem}";
        }

        var dataDir = options.DataDir ?? AppPaths.DefaultUserData;
        return Files.CheckWritableFolder(Path.GetFullPath(dataDir)) is { } dataProblem
            ? $"The data folder cannot be used, so nothing could be saved: {dataProblem}"
            : null;
    }

    // The file itself is not made here (a screenshot appears only at the end); its folder must take new files.
    private static string? WritableFile(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                return $"'{path}' is a folder, not a file.";
            }

            if (File.Exists(full))
            {
                if (!Files.IsRegularFile(full))
                {
                    return $"'{path}' is not a regular file.";
                }

                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                {
                }

                return null;
            }

            var folder = Path.GetDirectoryName(full);
            return string.IsNullOrEmpty(folder) ? null : Files.CheckWritableFolder(folder) is { } problem ? $"cannot write '{path}': {problem}" : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write '{path}': {ex.Message}";
        }
    }
}
