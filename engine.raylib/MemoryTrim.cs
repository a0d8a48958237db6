using System.Runtime;
using System.Runtime.InteropServices;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// Gives memory back once the window has settled after loading. Loading a screen decodes pictures, reads JSON and
/// uploads textures: the collector and the C heap keep the space that took, sized for a burst that is over. A second
/// after the last texture or target came or went, one compacting collection returns the managed heap's free space and
/// the C heap's free pages go back to the system, so the window holds what it shows rather than what loading needed.
/// </summary>
internal sealed partial class MemoryTrim
{
    /// <summary>Quiet time after the last change of what the GPU holds before memory is trimmed.</summary>
    public const double SettleSeconds = 1.0;

    private int m_SeenChanges;
    private double m_ChangedAt = double.NegativeInfinity;
    private bool m_Owed;
    private bool m_NoCHeapTrim;

    /// <summary>How many trims ran; for tests.</summary>
    public int Trims { get; private set; }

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

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
