using System.Runtime.InteropServices;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// Settings for Mesa's software rasteriser (llvmpipe), which draws the window where there is no GPU: virtual X
/// servers, remote desktops, machines without a GL driver. It reads them from the C environment when the first GL
/// context is made; other drivers ignore them.
/// </summary>
internal static partial class SoftwareGl
{
    /// <summary>
    /// Rasteriser threads. The window mostly redraws small changed areas, and waking a thread per core for each of
    /// them costs more than it draws; a whole-window redraw (a blurred screen, a new scene) is about as quick with
    /// eight as with fifteen, where four make it take half as long again.
    /// </summary>
    internal const int RasterThreads = 8;

    private const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Call before the window's GL context exists. A value the user set is kept.</summary>
    public static void BeforeContext()
    {
        if (ThreadsToSet(Environment.GetEnvironmentVariable(ThreadsVariable), Environment.ProcessorCount) is { } threads)
        {
            // Environment.SetEnvironmentVariable does not reach the C environment the driver reads.
            _ = SetEnv(ThreadsVariable, threads, 0);
        }
    }

    /// <summary>The thread count to set, or null to leave the driver's choice (the user's, or no more cores than that).</summary>
    internal static string? ThreadsToSet(string? userValue, int processors) =>
        userValue is null && processors > RasterThreads ? RasterThreads.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
