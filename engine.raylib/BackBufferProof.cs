using System.Runtime.InteropServices;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// Whether the window's back buffer still holds the frame last presented after the buffers swap, so that a frame
/// needs only its changed areas copied onto it. Drivers that copy on swap (software GL) keep it; drivers that flip
/// do not. It is proven by watching: a pixel the presented frame changed is read back after the swap, and only a few
/// such pixels all found as presented prove it. Until then, or once one is not, every frame is copied whole.
/// </summary>
internal sealed class BackBufferProof
{
    /// <summary>Pixels found as presented before the back buffer counts as kept.</summary>
    internal const int ConfirmationsNeeded = 3;

    private int m_Confirmations;
    private (int X, int Y, uint Presented)? m_Pending;
    private bool m_Swapped;

    /// <summary>The back buffer is known to hold the last presented frame after a swap.</summary>
    public bool Kept => m_Confirmations >= ConfirmationsNeeded && !Disproven;

    /// <summary>A pixel was read back other than presented: frames are copied whole from now on.</summary>
    public bool Disproven { get; private set; }

    /// <summary>Still watching: neither proven nor disproven.</summary>
    public bool Watching => !Kept && !Disproven;

    /// <summary>The buffers swapped.</summary>
    public void Swapped() => m_Swapped = true;

    /// <summary>The back buffer was made anew (the window changed size): what it held says nothing.</summary>
    public void Forget() => m_Pending = null;

    /// <summary>
    /// Before the next copy onto the back buffer: reads back the pixel last expected (bottom-left origin) if the
    /// buffers swapped since, and counts whether it was found as presented.
    /// </summary>
    public void Check(Func<int, int, uint> readBackBuffer)
    {
        if (m_Pending is { } pending && m_Swapped && Watching)
        {
            if (readBackBuffer(pending.X, pending.Y) == pending.Presented)
            {
                m_Confirmations++;
            }
            else
            {
                Disproven = true;
            }
        }

        m_Pending = null;
        m_Swapped = false;
    }

    /// <summary>
    /// After a whole copy: the pixel at (x, y) went from <paramref name="before"/> to <paramref name="now"/> with this
    /// frame. Only a pixel that changed tells a kept back buffer from one holding an older frame.
    /// </summary>
    public void Expect(int x, int y, uint before, uint now)
    {
        if (Watching && before != now)
        {
            m_Pending = (x, y, now);
        }
    }
}

/// <summary>Reads single pixels of the bound read framebuffer, which rlgl only reads whole.</summary>
internal static partial class GlPixel
{
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;

    /// <summary>The pixel at GL position (<paramref name="x"/>, <paramref name="row"/>) as packed RGBA bytes.</summary>
    public static unsafe uint Read(int x, int row)
    {
        uint pixel = 0;
        ReadPixels(x, row, 1, 1, Rgba, UnsignedByte, &pixel);
        return pixel;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* data);
}
