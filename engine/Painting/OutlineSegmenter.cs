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
        var labels = GC.AllocateUninitializedArray<int>(alpha.Length);
        regionCount = Segment(alpha, width, height, threshold, labels);
        return labels;
    }

    /// <summary>
    /// Segments into <paramref name="labels"/> (one per pixel, 0 for line pixels) and returns the region count; with a
    /// buffer kept by the caller a page is segmented again without allocating.
    /// </summary>
    public static int Segment(ReadOnlySpan<byte> alpha, int width, int height, float threshold, Span<int> labels)
    {
        CheckSize(alpha.Length, width, height);
        CheckLabels(labels.Length, alpha.Length);
        Span<byte> isLine = stackalloc byte[256];
        LineTable(threshold, isLine);
        var done = ArrayPool<byte>.Shared.Rent(alpha.Length);
        // Being line only grows with alpha, so the table is one cutoff and the marking a vector compare.
        var openBelow = (byte)Math.Max(0, isLine.IndexOf((byte)1) - 1);
        var lineAtAll = isLine.IndexOf((byte)1) >= 0;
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
            return Label(done, alpha.Length, width, height, labels[..alpha.Length]);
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
        Span<byte> isLine = stackalloc byte[256];
        LineTable(threshold, isLine);
        var done = ArrayPool<byte>.Shared.Rent(pixels.Length);
        for (var i = 0; i < pixels.Length; i++)
        {
            done[i] = isLine[pixels[i].a];
        }

        try
        {
            var labels = GC.AllocateUninitializedArray<int>(pixels.Length);
            regionCount = Label(done, pixels.Length, width, height, labels);
            return labels;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(done);
        }
    }

    private static void LineTable(float threshold, Span<byte> table)
    {
        if (float.IsNaN(threshold))
        {
            throw new ArgumentException("The line threshold must be a number.", nameof(threshold));
        }

        for (var a = 0; a < 256; a++)
        {
            table[a] = a / 255f > threshold ? (byte)1 : (byte)0;
        }
    }

    private static void CheckLabels(int labels, int pixels)
    {
        if (labels < pixels)
        {
            throw new ArgumentException($"The labels hold {labels} pixels, fewer than the outline's {pixels}.", nameof(labels));
        }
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
    private static int Label(byte[] done, int count, int width, int height, Span<int> labels)
    {
        // Every pixel is written once: line runs get 0 here, open runs their region below.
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
            labels.Slice(at, length).Clear();
            at += length;
        }

        var stack = ArrayPool<int>.Shared.Rent(1024);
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
                labels.Slice(left, length).Fill(region);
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

        ArrayPool<int>.Shared.Return(stack);
        return region;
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
                var larger = ArrayPool<int>.Shared.Rent(stack.Length * 2);
                stack.AsSpan(0, top).CopyTo(larger);
                ArrayPool<int>.Shared.Return(stack);
                stack = larger;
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
