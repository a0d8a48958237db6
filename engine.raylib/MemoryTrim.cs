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
/// glibc raises its thresholds each time a large block is freed (up to 32 MB), so after loading the heaps of the
/// driver's and the runtime's threads keep megabytes of free space at their tops, which <c>malloc_trim</c> leaves
/// alone outside the main heap. Fixed thresholds, set before the GL context exists, give pictures of a megabyte and
/// more their own mappings, returned when freed, and let every heap shrink once its free top passes two.
/// </remarks>
internal sealed partial class MemoryTrim
{
    /// <summary>Quiet time after the last change of what the GPU holds before memory is trimmed.</summary>
    public const double SettleSeconds = 1.0;

    /// <summary>Blocks from this size on get their own mapping: a 512 × 512 picture and larger.</summary>
    internal const int MmapThresholdBytes = 1 << 20;

    /// <summary>A heap gives back its free top once it is this large.</summary>
    internal const int TrimThresholdBytes = 2 << 20;

    // mallopt options of malloc.h.
    private const int TrimThresholdOption = -1;
    private const int MmapThresholdOption = -3;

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

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
