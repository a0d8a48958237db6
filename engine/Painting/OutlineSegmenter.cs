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
        var labels = new int[width * height];
        for (var i = 0; i < labels.Length; i++)
        {
            if (isLine[alpha[i]])
            {
                labels[i] = LineMark;
            }
        }

        regionCount = Label(labels, width, height);
        return labels;
    }

    /// <summary>Segments an outline given as RGBA pixels (only alpha counts), row 0 at the bottom.</summary>
    public static int[] Segment(ReadOnlySpan<Color32> pixels, int width, int height, float threshold, out int regionCount)
    {
        CheckSize(pixels.Length, width, height);
        var isLine = LineTable(threshold);
        var labels = new int[width * height];
        for (var i = 0; i < labels.Length; i++)
        {
            if (isLine[pixels[i].a])
            {
                labels[i] = LineMark;
            }
        }

        regionCount = Label(labels, width, height);
        return labels;
    }

    private static bool[] LineTable(float threshold)
    {
        if (float.IsNaN(threshold))
        {
            throw new ArgumentException("The line threshold must be a number.", nameof(threshold));
        }

        var table = new bool[256];
        for (var a = 0; a < 256; a++)
        {
            table[a] = a / 255f > threshold;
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

    // Line pixels carry this mark while filling (so "open" is one comparison) and become 0 at the end.
    private const int LineMark = -1;

    /// <summary>Scanline flood fill from each unlabelled pixel in scan order; an explicit stack, linear in pixels.</summary>
    private static int Label(int[] labels, int width, int height)
    {
        var stack = new int[64];
        var top = 0;
        var region = 0;
        for (var start = 0; start < labels.Length; start++)
        {
            if (labels[start] != 0)
            {
                continue;
            }

            region++;
            stack[top++] = start;
            while (top > 0)
            {
                var seed = stack[--top];
                if (labels[seed] != 0)
                {
                    continue;
                }

                var y = seed / width;
                var row = y * width;
                var left = seed;
                while (left > row && labels[left - 1] == 0)
                {
                    left--;
                }

                var right = seed;
                var rowEnd = row + width - 1;
                while (right < rowEnd && labels[right + 1] == 0)
                {
                    right++;
                }

                labels.AsSpan(left, right - left + 1).Fill(region);
                if (y > 0)
                {
                    PushRuns(labels, left - width, right - width, ref stack, ref top);
                }

                if (y < height - 1)
                {
                    PushRuns(labels, left + width, right + width, ref stack, ref top);
                }
            }
        }

        for (var i = 0; i < labels.Length; i++)
        {
            if (labels[i] == LineMark)
            {
                labels[i] = 0;
            }
        }

        return region;
    }

    /// <summary>Pushes one seed per run of open pixels in [from, to] of a neighbouring row (no diagonal reach).</summary>
    private static void PushRuns(int[] labels, int from, int to, ref int[] stack, ref int top)
    {
        var inRun = false;
        for (var i = from; i <= to; i++)
        {
            var open = labels[i] == 0;
            if (open && !inRun)
            {
                if (top == stack.Length)
                {
                    Array.Resize(ref stack, stack.Length * 2);
                }

                stack[top++] = i;
            }

            inRun = open;
        }
    }
}
