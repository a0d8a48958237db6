using Quillmar.Engine.Assets;
using Quillmar.Engine.Platform;

namespace Quillmar.Engine.Tests.Platform;

/// <summary>
/// A throw-away user data folder and assets folder for one test, with the platform statics pointed at them and the
/// log captured; everything is put back on dispose.
/// </summary>
internal sealed class PlatformSandbox : IDisposable
{
    public PlatformSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "quillmar-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(UserData);
        Directory.CreateDirectory(AssetsFolder);
        AppPaths.Configure(UserData, AssetsFolder);
        ResetStatics();
        Log.AddSink(LogSink);
    }

    public string Root { get; }

    public string UserData => Path.Combine(Root, "data");

    public string AssetsFolder => Path.Combine(Root, "assets");

    public MemoryLogSink LogSink { get; } = new();

    /// <summary>Writes a file under the assets folder and returns its full path.</summary>
    public string WriteAsset(string relativePath, string text)
    {
        var path = Path.Combine(AssetsFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public bool Logged(LogLevel level, string fragment) =>
        LogSink.Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        ResetStatics();
        AppPaths.Configure(null);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A background writer may still hold a file; the temp folder is cleaned by the system.
        }
    }

    private static void ResetStatics()
    {
        Preferences.Reload();
        Quillmar.Engine.Platform.Platform.Reset(clearListeners: true);
        Screen.Reset();
        Quillmar.Engine.Assets.Assets.Reset();
        _ = Resources.UnloadUnusedAsync();
        WebRequest.Transport = HttpWebTransport.Shared;
    }
}
