using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillmar.Engine.Raylib.Tests.Window;

/// <summary>
/// Gives window tests an X display: the session's own, else a private Xvfb started for the test run.
/// </summary>
internal static partial class VirtualDisplay
{
    private static readonly Lock s_Gate = new();
    private static Process? s_Server;

    /// <summary>True when the tests run on their own Xvfb, whose GL is Mesa's software rasteriser.</summary>
    public static bool OwnServer
    {
        get
        {
            lock (s_Gate)
            {
                return s_Server is not null;
            }
        }
    }

    /// <summary>Makes sure DISPLAY names a live X server; false with the reason when the machine has none to offer.</summary>
    public static bool TryEnsure(out string reason)
    {
        reason = string.Empty;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && FindOnPath("Xvfb") is null)
        {
            reason = "Window tests need an X display: set DISPLAY or install Xvfb (apt-get install xvfb).";
            return false;
        }

        Ensure();
        return true;
    }

    /// <summary>Makes sure DISPLAY names a live X server; throws with the reason when none can be had.</summary>
    public static void Ensure()
    {
        lock (s_Gate)
        {
            if (s_Server == null ? !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) : !s_Server.HasExited)
            {
                return;
            }

            string xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
                "Window tests need an X display: set DISPLAY or install Xvfb (apt-get install xvfb).");
            int display = Enumerable.Range(90, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
            var server = Process.Start(new ProcessStartInfo(xvfb)
            {
                // -terminate: the server also goes when its last client does, so a crashed test run leaves none behind.
                ArgumentList = { $":{display}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-terminate" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start.");
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();

            // Ready once its socket exists; a server that died gives up at once instead of waiting on.
            string socket = $"/tmp/.X11-unix/X{display}";
            while (!File.Exists(socket))
            {
                if (server.WaitForExit(50))
                {
                    throw new InvalidOperationException($"Xvfb exited with {server.ExitCode}.");
                }
            }

            if (s_Server == null)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            }

            s_Server = server;
            // The native window library reads the C environment, which Environment.SetEnvironmentVariable does not reach.
            Environment.SetEnvironmentVariable("DISPLAY", $":{display}");
            _ = SetEnv("DISPLAY", $":{display}", 1);
        }
    }

    private static void Stop()
    {
        // A polite stop lets the server remove its lock and socket; killing it outright leaves them behind.
        if (s_Server is { HasExited: false } server && Kill(server.Id, SigTerm) == 0 && server.WaitForExit(2000))
        {
            return;
        }

        try
        {
            s_Server?.Kill();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    private static string? FindOnPath(string name)
    {
        return (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
