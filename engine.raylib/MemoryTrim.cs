using System.Runtime;
using System.Runtime.InteropServices;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// Gives memory back once the window has settled after loading. Loading a screen decodes pictures, reads JSON and
/// uploads textures: the collector and the C heap keep the space that took, sized for a burst that is over. A second
/// after the last texture or target came or went, one compacting collection returns the managed heap's free space and
/// the C heap's free pages go back to the system, so the window holds what it shows rather than what loading needed.
/// </summary>
/// <remarks>
/// glibc raises its mapping threshold each time a large block is freed (up to 32 MB), so after loading, pictures and
/// their copies sit in the heaps of the driver's and the runtime's threads, whose free tops <c>malloc_trim</c> leaves
/// alone outside the main heap. A fixed threshold, set before the GL context exists, gives blocks of a megabyte and
/// more their own mappings, returned when freed. Fixing it also fixes the trim threshold, which would otherwise stay
/// at 128 KB and make a heap shrink and grow again every frame of an animation; it is set to 32 MB, the highest
/// mapping threshold glibc would raise to.
/// The ahead-of-time program file is mapped whole, and start-up runs through most of its code once; a settled window
/// touches about a megabyte of it. The trim unmaps the file's pages that were only ever read, so they come back from
/// the page cache (without reading the disk) when next used; pages a relocation wrote are private copies and stay.
/// </remarks>
internal sealed partial class MemoryTrim
{
    /// <summary>Quiet time after the last change of what the GPU holds before memory is trimmed.</summary>
    public const double SettleSeconds = 1.0;

    /// <summary>Blocks from this size on get their own mapping: a 512 × 512 picture and larger.</summary>
    internal const int MmapThresholdBytes = 1 << 20;

    /// <summary>A heap gives back its free top once it is this large (the main heap's goes at each trim anyway).</summary>
    internal const int TrimThresholdBytes = 32 << 20;

    // mallopt options of malloc.h.
    private const int TrimThresholdOption = -1;
    private const int MmapThresholdOption = -3;

    private const int DontNeedAdvice = 4;

    private int m_SeenChanges;
    private double m_ChangedAt = double.NegativeInfinity;
    private bool m_Owed;
    private bool m_NoCHeapTrim;

    /// <summary>How many trims ran; for tests.</summary>
    public int Trims { get; private set; }

    /// <summary>
    /// Fixes the C heap's thresholds; call before the window's GL context exists. A threshold the user set in
    /// GLIBC_TUNABLES is kept.
    /// </summary>
    public void BeforeContext()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var tunables = Environment.GetEnvironmentVariable("GLIBC_TUNABLES");
        try
        {
            if (!UserSets(tunables, "mmap_threshold"))
            {
                _ = MallOpt(MmapThresholdOption, MmapThresholdBytes);
            }

            if (!UserSets(tunables, "trim_threshold"))
            {
                _ = MallOpt(TrimThresholdOption, TrimThresholdBytes);
            }
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its heap keeps its own rules.
            m_NoCHeapTrim = true;
        }
    }

    /// <summary>True when <paramref name="tunables"/> (GLIBC_TUNABLES' text) sets the malloc tunable <paramref name="name"/>.</summary>
    internal static bool UserSets(string? tunables, string name) =>
        tunables is not null && tunables.Split(':').Any(setting => setting.StartsWith("glibc.malloc." + name + "=", StringComparison.Ordinal));

    /// <summary>Called once a frame with the clock and the device's count of textures and targets made or freed.</summary>
    public void AfterFrame(double now, int residencyChanges)
    {
        if (residencyChanges != m_SeenChanges)
        {
            m_SeenChanges = residencyChanges;
            m_ChangedAt = now;
            m_Owed = true;
            return;
        }

        if (m_Owed && now - m_ChangedAt >= SettleSeconds)
        {
            m_Owed = false;
            Trim();
        }
    }

    private void Trim()
    {
        Trims++;
        if (OperatingSystem.IsLinux() && !m_NoCHeapTrim)
        {
            ReleaseReadOnlyImage();
        }

        Rendering.RenderResources.ReleaseUndrawnPictures();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux() || m_NoCHeapTrim)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such call): its heap stays as it is.
            m_NoCHeapTrim = true;
        }
    }

    private void ReleaseReadOnlyImage()
    {
        if (Environment.ProcessPath is not { } program)
        {
            return;
        }

        string smaps;
        try
        {
            smaps = File.ReadAllText("/proc/self/smaps");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return;
        }

        try
        {
            foreach (var (start, length) in ReadOnlyFileRanges(smaps, program))
            {
                _ = MAdvise((nint)start, (nuint)length, DontNeedAdvice);
            }
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            m_NoCHeapTrim = true;
        }
    }

    /// <summary>
    /// The mappings of <paramref name="file"/> in <paramref name="smaps"/> (the text of /proc/self/smaps) that are
    /// private, not writable and hold no page of their own: unmapping them loses nothing the file does not hold.
    /// </summary>
    internal static List<(ulong Start, ulong Length)> ReadOnlyFileRanges(string smaps, string file)
    {
        var ranges = new List<(ulong Start, ulong Length)>();
        (ulong Start, ulong Length)? candidate = null;
        foreach (var line in smaps.AsSpan().EnumerateLines())
        {
            if (MappingHeader(line) is { } header)
            {
                candidate = header.Path == file && header.Permissions is "r-xp" or "r--p" ? (header.Start, header.End - header.Start) : null;
            }
            else if (candidate is { } range && line.StartsWith("Anonymous:"))
            {
                if (line["Anonymous:".Length..].Trim().SequenceEqual("0 kB"))
                {
                    ranges.Add(range);
                }

                candidate = null;
            }
        }

        return ranges;
    }

    // "start-end perms offset dev inode path": the path may hold spaces; a field line ("Rss:   4 kB") has no dash in its first word.
    private static (ulong Start, ulong End, string Permissions, string Path)? MappingHeader(ReadOnlySpan<char> line)
    {
        var space = line.IndexOf(' ');
        var dash = line.IndexOf('-');
        if (space <= 0 || dash <= 0 || dash > space
            || !ulong.TryParse(line[..dash], System.Globalization.NumberStyles.AllowHexSpecifier, null, out var start)
            || !ulong.TryParse(line[(dash + 1)..space], System.Globalization.NumberStyles.AllowHexSpecifier, null, out var end))
        {
            return null;
        }

        var rest = line[(space + 1)..];
        var permissions = rest[..Math.Min(4, rest.Length)].ToString();
        // Skip perms, offset, dev and inode; what follows the spaces after them is the path.
        for (var field = 0; field < 4; field++)
        {
            var next = rest.IndexOf(' ');
            if (next < 0)
            {
                return (start, end, permissions, string.Empty);
            }

            rest = rest[(next + 1)..];
        }

        return (start, end, permissions, rest.TrimStart(' ').ToString());
    }

    [LibraryImport("libc.so.6", EntryPoint = "madvise")]
    private static partial int MAdvise(nint address, nuint length, int advice);

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
