using System.Runtime.InteropServices;
using _App.Games.Coloring.Services;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Tools.KillTrial;

/// <summary>
/// The page of save number n: the size of the largest page the content makes, its areas filled with colours that
/// change with every save, and n written into the bottom row, so a page read back names its save and every pixel can
/// be checked against it.
/// </summary>
internal static class TrialPage
{
    // The content's outlines are 1024 × 1024; padded to the board's shape they give the largest page, 1498 × 1126.
    public const int Width = 1498;
    public const int Height = 1126;

    private const int Columns = 12;
    private const int Rows = 9;
    private const int BitWidth = 8;
    private const int NumberBits = 32;

    public static PageSnapshot Make(int save)
    {
        var pixels = new Color32[Width * Height];
        var line = new Color32[Width];
        for (var y = 0; y < Height; y++)
        {
            var row = y * Rows / Height;
            if (y == 0 || row != (y - 1) * Rows / Height)
            {
                for (var column = 0; column < Columns; column++)
                {
                    var from = column * Width / Columns;
                    var to = (column + 1) * Width / Columns;
                    Array.Fill(line, AreaColour(save, (row * Columns) + column), from, to - from);
                }
            }

            line.CopyTo(pixels, y * Width);
        }

        for (var bit = 0; bit < NumberBits; bit++)
        {
            var on = ((uint)save >> bit & 1) != 0;
            var colour = on ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
            Array.Fill(pixels, colour, bit * BitWidth, BitWidth);
        }

        return new PageSnapshot(Width, Height, pixels);
    }

    /// <summary>The save number a page carries, or null when its bottom row holds none.</summary>
    public static int? NumberOf(int width, Color32[] pixels)
    {
        if (width != Width || pixels.Length != Width * Height)
        {
            return null;
        }

        var number = 0u;
        for (var bit = 0; bit < NumberBits; bit++)
        {
            var first = pixels[bit * BitWidth];
            if (first != new Color32(255, 255, 255, 255) && first != new Color32(0, 0, 0, 255))
            {
                return null;
            }

            number |= (first.r == 255 ? 1u : 0u) << bit;
        }

        return (int)number;
    }

    /// <summary>Where <paramref name="pixels"/> first differ from the page of <paramref name="save"/>, or null when they are that page.</summary>
    public static (int X, int Y)? FirstDifference(int save, Color32[] pixels)
    {
        var expected = Make(save).Pixels;
        if (MemoryMarshal.AsBytes(pixels.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(expected.AsSpan())))
        {
            return null;
        }

        var at = Enumerable.Range(0, expected.Length).First(i => pixels[i] != expected[i]);
        return (at % Width, at / Width);
    }

    // Opaque, so the PNG round trip is exact; a different colour for nearly every area in every save.
    private static Color32 AreaColour(int save, int area)
    {
        var hash = (uint)((save * 0x9E3779B1) ^ (area * 0x85EBCA77));
        hash ^= hash >> 15;
        hash *= 0x2C1B3C6D;
        hash ^= hash >> 12;
        return new Color32((byte)hash, (byte)(hash >> 8), (byte)(hash >> 16), 255);
    }
}
