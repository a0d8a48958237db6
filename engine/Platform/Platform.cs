using System.Text;

namespace Quillmar.Engine.Platform;

/// <summary>
/// What the program asks of the device: quitting, opening addresses, a stable device id, the clipboard, and the
/// focus, pause and quit notices the host raises.
/// </summary>
public static class Platform
{
    /// <summary>The application's package identifier.</summary>
    public const string PackageId = "com.quillmar.hub";

    internal const string DeviceIdFileName = "device-id";

    // Mixed into the machine id so the id given out is not the machine id itself.
    private const string DeviceIdPrefix = "Quillmar.Hub.DeviceId:";

    private static readonly string[] s_AllowedSchemes = ["http", "https", "mailto"];
    private static readonly object s_Lock = new();
    private static string s_Clipboard = string.Empty;
    private static string? s_DeviceId;

    /// <summary>Raised with false when the window loses focus and true when it regains it.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised with true when the program is minimised or suspended and false when it comes back.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Raised once when the loop ends, before scenes are torn down.</summary>
    public static event Action? Quitting;

    /// <summary>Always false: there is no editor.</summary>
    public static bool IsEditor => false;

    /// <summary>A stable identifier of this device: 32 lowercase hex characters, never empty.</summary>
    public static string DeviceId
    {
        get
        {
            lock (s_Lock)
            {
                return s_DeviceId ??= ComputeDeviceId();
            }
        }
    }

    /// <summary>Text on the clipboard; kept in memory when the system clipboard cannot be used.</summary>
    public static string Clipboard
    {
        get
        {
            if (Backend is { } backend)
            {
                try
                {
                    return backend.Clipboard ?? string.Empty;
                }
                catch (Exception ex)
                {
                    Log.Warning($"The system clipboard could not be read: {ex.Message}");
                }
            }

            return s_Clipboard;
        }

        set
        {
            s_Clipboard = value ?? string.Empty;
            if (Backend is { } backend)
            {
                try
                {
                    backend.Clipboard = s_Clipboard;
                }
                catch (Exception ex)
                {
                    Log.Warning($"The system clipboard could not be written: {ex.Message}");
                }
            }
        }
    }

    /// <summary>The running backend, set by the host; null before start.</summary>
    internal static IBackend? Backend { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends the loop at the end of the frame.</summary>
    internal static bool IsQuitRequested { get; set; }

    /// <summary>Where the machine id is read; tests point it elsewhere.</summary>
    internal static string[] MachineIdFiles { get; set; } = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>Ends the program after the current frame.</summary>
    public static void Quit() => IsQuitRequested = true;

    /// <summary>Opens a web or mail address; other kinds of address are refused so no text can start a program.</summary>
    public static bool OpenUrl(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Warning($"Refused to open \"{url}\": only http, https and mailto addresses are opened.");
            return false;
        }

        if (Backend is null)
        {
            Log.Warning($"Cannot open \"{url}\": no backend is running.");
            return false;
        }

        try
        {
            Backend.OpenUrl(url);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Opening \"{url}\" failed: {ex.Message}");
            return false;
        }
    }

    internal static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && s_AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
        && (uri.Scheme == Uri.UriSchemeMailto || !string.IsNullOrEmpty(uri.Host));

    internal static void RaiseFocusChanged(bool focused) => Raise(() => FocusChanged?.Invoke(focused), nameof(FocusChanged));

    internal static void RaisePauseChanged(bool paused) => Raise(() => PauseChanged?.Invoke(paused), nameof(PauseChanged));

    internal static void RaiseQuitting() => Raise(() => Quitting?.Invoke(), nameof(Quitting));

    /// <summary>Back to start-up state for a host restart; events keep their listeners only when asked.</summary>
    internal static void Reset(bool clearListeners)
    {
        IsQuitRequested = false;
        Backend = null;
        s_Clipboard = string.Empty;
        lock (s_Lock)
        {
            s_DeviceId = null;
        }

        if (clearListeners)
        {
            FocusChanged = null;
            PauseChanged = null;
            Quitting = null;
        }
    }

    private static void Raise(Action raise, string name)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            Log.Error($"A {name} listener failed: {ex}");
        }
    }

    private static string ComputeDeviceId()
    {
        var seed = ReadMachineId() ?? ReadOrCreateGeneratedId();
        var hash = Digests.Sha256(Encoding.UTF8.GetBytes(DeviceIdPrefix + seed));
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    private static string? ReadMachineId()
    {
        foreach (var file in MachineIdFiles)
        {
            try
            {
                if (File.Exists(file) && Files.IsRegularFile(file))
                {
                    var id = Files.ReadAllText(file, maxBytes: 1024).Trim();
                    if (id.Length > 0)
                    {
                        return id;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Unreadable: try the next source.
            }
        }

        return null;
    }

    private static string ReadOrCreateGeneratedId()
    {
        string path;
        try
        {
            path = Path.Combine(AppPaths.UserData, DeviceIdFileName);
            if (AppPaths.UserDataError is { } folderError)
            {
                throw new IOException(folderError);
            }

            if (File.Exists(path) || Directory.Exists(path))
            {
                if (ReadStoredId(path) is { } stored)
                {
                    return stored;
                }

                // The old id may still be wanted by someone looking into it: keep it, never write over it.
                var aside = Files.KeepAside(path);
                Log.Warning($"The device id file \"{path}\" is unreadable; it is kept as \"{aside}\" and a new id is made.");
            }

            var generated = Guid.NewGuid().ToString("N");
            Files.WriteAllText(path, generated);
            return generated;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device id could not be kept under the user data folder: {ex.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }

    private static string? ReadStoredId(string path)
    {
        try
        {
            var stored = Files.ReadAllText(path, maxBytes: 1024).Trim();
            return Guid.TryParse(stored, out _) ? stored : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
