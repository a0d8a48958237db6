using System.Runtime.InteropServices;

namespace Quillmar.Engine.Platform;

/// <summary>
/// Tells regular files from pipes, devices and links before anything opens them: opening a named pipe for reading
/// waits for a writer, so a hostile data folder could otherwise freeze the frame.
/// </summary>
internal static class FileKinds
{
    private const int TypeMask = 0xF000;
    private const int RegularFile = 0x8000;
    private const int SymbolicLink = 0xA000;

    /// <summary>True when <paramref name="path"/> is a plain file (a link to one counts unless <paramref name="followLinks"/> is false).</summary>
    public static bool IsRegularFile(string path, bool followLinks)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            return info.Exists
                && (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) == 0
                && (followLinks || info.LinkTarget is null)
                && !path.StartsWith(@"\\.\", StringComparison.Ordinal) && !path.StartsWith(@"\\?\", StringComparison.Ordinal);
        }

        return Mode(path, followLinks) is { } mode && (mode & TypeMask) == RegularFile;
    }

    /// <summary>True when <paramref name="path"/> itself is a symbolic link (whatever it points at, if anything).</summary>
    public static bool IsLink(string path) =>
        OperatingSystem.IsWindows() ? new FileInfo(path).LinkTarget is not null : Mode(path, followLinks: false) is { } mode && (mode & TypeMask) == SymbolicLink;

    // The runtime's own native shim: its status record starts with two 32-bit fields, flags then mode.
    private static int? Mode(string path, bool followLinks)
    {
        var status = new byte[256];
        var result = followLinks ? NativeStat(path, status) : NativeLinkStat(path, status);
        return result == 0 ? BitConverter.ToInt32(status, 4) : null;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int NativeLinkStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
