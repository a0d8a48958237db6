using System.Diagnostics;

namespace Quillmar.Tests.Shared;

/// <summary>Hostile file-system fixtures the tests make on the spot instead of committing them.</summary>
internal static class HostileFiles
{
    /// <summary>Makes a named pipe at <paramref name="path"/>: opening it for reading waits for a writer for ever.</summary>
    public static void MakePipe(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })
            ?? throw new InvalidOperationException("mkfifo could not be started.");
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
        {
            throw new InvalidOperationException($"mkfifo failed for \"{path}\".");
        }
    }
}
