using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Painting;

/// <summary>
/// Splits a colouring page's outline into the areas a tap can fill: the pixels that are not line form 4-connected
/// regions, numbered 1, 2, 3… in the order a scan from the bottom row upwards, left to right, first meets them.
/// </summary>
public static class OutlineSegmenter
{
    /// <summary>Segments an outline given as one alpha byte per pixel, row 0 at the bottom.</summary>
    /// <param name="threshold">A pixel is line when alpha ÷ 255 is above this.</param>
    /// <returns>The region of each pixel (0 for line pixels), in the outline's pixel order.</returns>
    public static int[] Segment(ReadOnlySpan<byte> alpha, int width, int height, float threshold, out int regionCount)
    {
        CheckSize(alpha.Length, width, height);
        var isLine = LineTable(threshold);
        var done = ArrayPool<byte>.Shared.Rent(alpha.Length);
        // Being line only grows with alpha, so the table is one cutoff and the marking a vector compare.
        var openBelow = (byte)Math.Max(0, Array.IndexOf(isLine, (byte)1) - 1);
        var lineAtAll = Array.IndexOf(isLine, (byte)1) >= 0;
        var i = 0;
        if (lineAtAll && isLine[0] == 0 && Vector.IsHardwareAccelerated)
        {
            var cutoff = new Vector<byte>(openBelow);
            var source = MemoryMarshal.Cast<byte, Vector<byte>>(alpha);
            var target = MemoryMarshal.Cast<byte, Vector<byte>>(done.AsSpan(0, alpha.Length));
            for (var v = 0; v < source.Length; v++)
            {
                target[v] = Vector.GreaterThan(source[v], cutoff) & Vector<byte>.One;
            }

            i = source.Length * Vector<byte>.Count;
        }

        for (; i < alpha.Length; i++)
        {
            done[i] = isLine[alpha[i]];
        }

        try
        {
            return Label(done, alpha.Length, width, height, out regionCount);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(done);
        }
    }

    /// <summary>Segments an outline given as RGBA pixels (only alpha counts), row 0 at the bottom.</summary>
    public static int[] Segment(ReadOnlySpan<Color32> pixels, int width, int height, float threshold, out int regionCount)
    {
        CheckSize(pixels.Length, width, height);
        var isLine = LineTable(threshold);
        var done = ArrayPool<byte>.Shared.Rent(pixels.Length);
        for (var i = 0; i < pixels.Length; i++)
        {
            done[i] = isLine[pixels[i].a];
        }

        try
        {
            return Label(done, pixels.Length, width, height, out regionCount);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(done);
        }
    }

    private static byte[] LineTable(float threshold)
    {
        if (float.IsNaN(threshold))
        {
            throw new ArgumentException("The line threshold must be a number.", nameof(threshold));
        }

        var table = new byte[256];
        for (var a = 0; a < 256; a++)
        {
            table[a] = a / 255f > threshold ? (byte)1 : (byte)0;
        }

        return table;
    }

    private static void CheckSize(int length, int width, int height)
    {
        if (width < 0 || height < 0 || (long)width * height != length)
        {
            throw new ArgumentException($"An outline of {width} × {height} needs {(long)width * height} pixels, not {length}.");
        }
    }

    /// <summary>
    /// Scanline flood fill from each open pixel in scan order, with an explicit stack; linear in the pixel count.
    /// <paramref name="done"/> holds 1 for line pixels and pixels already filled, so the scans are vector searches.
    /// </summary>
    private static int[] Label(byte[] done, int count, int width, int height, out int regionCount)
    {
        // Every pixel is written once: line runs get 0 here, open runs their region below.
        var labels = GC.AllocateUninitializedArray<int>(count);
        var marks = done.AsSpan(0, count);
        for (var at = 0; at < count;)
        {
            var line = marks[at..].IndexOf((byte)1);
            if (line < 0)
            {
                break;
            }

            at += line;
            var open = marks[at..].IndexOfAnyExcept((byte)1);
            var length = open < 0 ? count - at : open;
            labels.AsSpan(at, length).Clear();
            at += length;
        }

        var stack = new int[64];
        var top = 0;
        var region = 0;
        var start = 0;
        while (true)
        {
            var next = marks[start..].IndexOf((byte)0);
            if (next < 0)
            {
                break;
            }

            start += next;
            region++;
            stack[top++] = start;
            while (top > 0)
            {
                var seed = stack[--top];
                if (done[seed] != 0)
                {
                    continue;
                }

                var y = seed / width;
                var row = y * width;
                var before = done.AsSpan(row, seed - row).LastIndexOfAnyExcept((byte)0);
                var left = row + before + 1;
                var after = done.AsSpan(seed, row + width - seed).IndexOfAnyExcept((byte)0);
                var right = after < 0 ? row + width - 1 : seed + after - 1;
                var length = right - left + 1;
                done.AsSpan(left, length).Fill(1);
                labels.AsSpan(left, length).Fill(region);
                if (y > 0)
                {
                    PushRuns(done, left - width, length, ref stack, ref top);
                }

                if (y < height - 1)
                {
                    PushRuns(done, left + width, length, ref stack, ref top);
                }
            }
        }

        regionCount = region;
        return labels;
    }

    /// <summary>Pushes one seed per run of open pixels in a neighbouring row's span (no diagonal reach).</summary>
    private static void PushRuns(byte[] done, int from, int length, ref int[] stack, ref int top)
    {
        var span = done.AsSpan(from, length);
        var offset = 0;
        while (offset < length)
        {
            var open = span[offset..].IndexOf((byte)0);
            if (open < 0)
            {
                return;
            }

            offset += open;
            if (top == stack.Length)
            {
                Array.Resize(ref stack, stack.Length * 2);
            }

            stack[top++] = from + offset;
            var closed = span[offset..].IndexOfAnyExcept((byte)0);
            if (closed < 0)
            {
                return;
            }

            offset += closed;
        }
    }
}
