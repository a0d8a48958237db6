using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Pipeline;

/// <summary>
/// One picture as straight-alpha RGBA bytes, row 0 at the TOP as drawn. Pictures are drawn on a Skia canvas, then
/// kept in this form so checks, crops and the PNG encoder all see the same pixels.
/// </summary>
internal sealed class Image
{
    public Image(int width, int height, byte[]? rgba = null)
    {
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width} × {height} picture needs {width * height * 4} bytes, not {Rgba.Length}.");
        }
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public static SKImageInfo Info(int width, int height) => new(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    /// <summary>Draws a new picture: <paramref name="draw"/> gets a cleared, antialiasing-ready canvas.</summary>
    public static Image Draw(int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }

        return FromBitmap(bitmap);
    }

    /// <summary>
    /// Draws a full-screen background: <paramref name="draw"/> works in 1920 × 1080 units on a canvas of the shipped
    /// background size. A background keeps its shape and covers the window, centred and cut at the edges, so only the
    /// middle <see cref="AlwaysShownLeft"/>..<see cref="AlwaysShownRight"/> is seen in every window from 16 : 9 to
    /// 9 : 16: what matters (a sun, a title's sky) goes there, the rest is margin that may be cut. Fewer pixels than
    /// the window cost little to the eye and much less memory in the GL driver, which keeps a copy of every texture.
    /// </summary>
    public static Image Background(Action<SKCanvas> draw) => Draw(BackgroundWidth, BackgroundHeight, c =>
    {
        c.Scale(BackgroundWidth / (float)DesignWidth, BackgroundHeight / (float)DesignHeight);
        draw(c);
    });

    /// <summary>The left edge, in design units, of the part a 9 : 16 window still shows.</summary>
    public const float AlwaysShownLeft = (DesignWidth - (DesignHeight * 9f / 16f)) / 2f;

    /// <summary>The right edge, in design units, of the part a 9 : 16 window still shows.</summary>
    public const float AlwaysShownRight = DesignWidth - AlwaysShownLeft;

    public const int DesignWidth = 1920;
    public const int DesignHeight = 1080;
    public const int BackgroundWidth = 960;
    public const int BackgroundHeight = 540;

    public static Image FromBitmap(SKBitmap bitmap)
    {
        var image = new Image(bitmap.Width, bitmap.Height);
        var handle = GCHandle.Alloc(image.Rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (pixmap is null || !pixmap.ReadPixels(Info(bitmap.Width, bitmap.Height), handle.AddrOfPinnedObject(), bitmap.Width * 4, 0, 0))
            {
                throw new InvalidOperationException("The drawn picture could not be read back.");
            }
        }
        finally
        {
            handle.Free();
        }

        return image;
    }

    /// <summary>A Skia image of these pixels, for drawing this picture into another.</summary>
    public SKImage ToSkImage() => SKImage.FromPixelCopy(Info(Width, Height), Rgba, Width * 4);

    /// <summary>PNG bytes: one encoder, fixed settings, no time or text chunks.</summary>
    public byte[] EncodePng()
    {
        var handle = GCHandle.Alloc(Rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(Info(Width, Height), handle.AddrOfPinnedObject(), Width * 4);
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9));
            return data?.ToArray() ?? throw new InvalidOperationException("The PNG encoder failed.");
        }
        finally
        {
            handle.Free();
        }
    }

    public void EncodePngTo(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllBytes(file, EncodePng());
    }

    /// <summary>Decodes straight to unpremultiplied pixels, so soft edges compare exactly as they were written.</summary>
    public static Image DecodePng(byte[] png)
    {
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("Not a readable PNG.");
        var image = new Image(codec.Info.Width, codec.Info.Height);
        var handle = GCHandle.Alloc(image.Rgba, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(Info(image.Width, image.Height), handle.AddrOfPinnedObject());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                throw new InvalidDataException($"Not a readable PNG: {result}.");
            }
        }
        finally
        {
            handle.Free();
        }

        return image;
    }

    public int Offset(int x, int y) => (y * Width + x) * 4;

    public byte Alpha(int x, int y) => Rgba[Offset(x, y) + 3];

    /// <summary>The pixels of a rectangle (top-left origin), as a picture of its own.</summary>
    public Image Crop(PixelRect rect)
    {
        var crop = new Image(rect.Width, rect.Height);
        for (var y = 0; y < rect.Height; y++)
        {
            Array.Copy(Rgba, Offset(rect.X, rect.Y + y), crop.Rgba, y * rect.Width * 4, rect.Width * 4);
        }

        return crop;
    }

    /// <summary>Alpha bytes with row 0 at the bottom, as the engine's outline segmentation reads them.</summary>
    public byte[] AlphaBottomUp()
    {
        var alpha = new byte[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            var row = (Height - 1 - y) * Width;
            for (var x = 0; x < Width; x++)
            {
                alpha[row + x] = Rgba[Offset(x, y) + 3];
            }
        }

        return alpha;
    }
}

/// <summary>A pixel rectangle with a top-left origin, as pictures are drawn.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool Contains(PixelRect other) =>
        other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom;

    public bool Overlaps(PixelRect other) =>
        X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    public SKRect ToSk() => new(X, Y, Right, Bottom);

    public override string ToString() => $"({X}, {Y}, {Width} × {Height})";
}
