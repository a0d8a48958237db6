using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Painting;

/// <summary>
/// A page's pixels on the CPU (RGBA, straight alpha, row 0 at the bottom) and the rectangle painted since the last
/// upload, so only that part goes to the GPU.
/// </summary>
public sealed class PaintSurface
{
    private RectInt m_Dirty;

    public PaintSurface(int width, int height, Color32 fill)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A paint surface needs a positive size, not {width} × {height}.");
        }

        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
        Clear(fill);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major from the bottom row; index = y × Width + x.</summary>
    public Color32[] Pixels { get; }

    public RectInt Bounds => new(0, 0, Width, Height);

    /// <summary>The part changed since the last <see cref="TakeDirty"/>; empty when nothing changed.</summary>
    public RectInt Dirty => m_Dirty;

    public void Clear(Color32 color)
    {
        Array.Fill(Pixels, color);
        MarkDirty(Bounds);
    }

    public void MarkDirty(RectInt area)
    {
        var clipped = area.ClampTo(Bounds);
        if (clipped.IsEmpty)
        {
            return;
        }

        m_Dirty = m_Dirty.IsEmpty ? clipped : RectInt.Union(m_Dirty, clipped);
    }

    /// <summary>The raw pixels as PNG, no colour conversion (through the host's codec unless one is given).</summary>
    public byte[] ExportPng(IImageCodec? codec = null)
    {
        codec ??= Codecs.Image ?? throw new InvalidOperationException("No image codec is set up for this host.");
        var rgba = new byte[Pixels.Length * 4];
        for (var i = 0; i < Pixels.Length; i++)
        {
            var p = Pixels[i];
            rgba[i * 4] = p.r;
            rgba[i * 4 + 1] = p.g;
            rgba[i * 4 + 2] = p.b;
            rgba[i * 4 + 3] = p.a;
        }

        return codec.EncodePng(new DecodedImage(Width, Height, rgba));
    }

    /// <summary>
    /// Loads a saved page. An image of another size is resampled to this surface's size, so a page saved at another
    /// window shape still lines up. Unreadable bytes leave the pixels as they were and return false.
    /// </summary>
    public bool ImportPng(ReadOnlySpan<byte> png, IImageCodec? codec = null)
    {
        if (DecodeSavedPage(png, codec) is not { } image)
        {
            return false;
        }

        Import(image);
        return true;
    }

    /// <summary>The saved page's pixels, or null (with a warning) when the bytes are unreadable.</summary>
    internal static DecodedImage? DecodeSavedPage(ReadOnlySpan<byte> png, IImageCodec? codec)
    {
        codec ??= Codecs.Image ?? throw new InvalidOperationException("No image codec is set up for this host.");
        try
        {
            var image = codec.Decode(png);
            image.Validate();
            return image;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"A saved page could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Takes a decoded page, resampled to this surface's size.</summary>
    internal void Import(DecodedImage image)
    {
        Resample(image.Rgba, image.Width, image.Height);
        MarkDirty(Bounds);
    }

    /// <summary>Area-weighted resampling: each pixel takes the mean of the source area it covers (exact at equal sizes).</summary>
    private void Resample(byte[] rgba, int sourceWidth, int sourceHeight)
    {
        var scaleX = sourceWidth / (double)Width;
        var scaleY = sourceHeight / (double)Height;
        Span<double> sum = stackalloc double[4];
        for (var y = 0; y < Height; y++)
        {
            var y0 = y * scaleY;
            var y1 = (y + 1) * scaleY;
            for (var x = 0; x < Width; x++)
            {
                var x0 = x * scaleX;
                var x1 = (x + 1) * scaleX;
                sum.Clear();
                var total = 0.0;
                for (var sy = (int)y0; sy < Math.Min(sourceHeight, (int)Math.Ceiling(y1)); sy++)
                {
                    var wy = Math.Min(y1, sy + 1) - Math.Max(y0, sy);
                    for (var sx = (int)x0; sx < Math.Min(sourceWidth, (int)Math.Ceiling(x1)); sx++)
                    {
                        var w = wy * (Math.Min(x1, sx + 1) - Math.Max(x0, sx));
                        var s = (sy * sourceWidth + sx) * 4;
                        sum[0] += rgba[s] * w;
                        sum[1] += rgba[s + 1] * w;
                        sum[2] += rgba[s + 2] * w;
                        sum[3] += rgba[s + 3] * w;
                        total += w;
                    }
                }

                Pixels[y * Width + x] = new Color32(
                    (byte)Math.Round(sum[0] / total),
                    (byte)Math.Round(sum[1] / total),
                    (byte)Math.Round(sum[2] / total),
                    (byte)Math.Round(sum[3] / total));
            }
        }
    }

    /// <summary>Returns the changed rectangle and forgets it (the uploader calls this).</summary>
    public RectInt TakeDirty()
    {
        var dirty = m_Dirty;
        m_Dirty = default;
        return dirty;
    }
}

/// <summary>One byte per pixel (a brush shape or a region mask), row 0 at the bottom.</summary>
public sealed class AlphaMap
{
    public AlphaMap(int width, int height, byte[] values)
    {
        if (width <= 0 || height <= 0 || values is null || values.Length != width * height)
        {
            throw new ArgumentException($"An alpha map of {width} × {height} needs {width * height} values.");
        }

        Width = width;
        Height = height;
        Values = values;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Values { get; }

    /// <summary>A round brush tip of <paramref name="size"/> pixels with a one-pixel soft rim.</summary>
    public static AlphaMap Disc(int size)
    {
        var values = new byte[size * size];
        var radius = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - radius;
                var dy = y + 0.5f - radius;
                var edge = radius - MathF.Sqrt(dx * dx + dy * dy);
                values[y * size + x] = (byte)MathF.Round(Maths.Clamp01(edge + 0.5f) * 255f);
            }
        }

        return new AlphaMap(size, size, values);
    }

    /// <summary>Bilinear sample at texture coordinates 0..1 (clamped at the edges), 0..255.</summary>
    public float Sample(float u, float v)
    {
        var fx = Maths.Clamp(u * Width - 0.5f, 0f, Width - 1);
        var fy = Maths.Clamp(v * Height - 0.5f, 0f, Height - 1);
        var x0 = (int)fx;
        var y0 = (int)fy;
        var x1 = Math.Min(x0 + 1, Width - 1);
        var y1 = Math.Min(y0 + 1, Height - 1);
        var tx = fx - x0;
        var ty = fy - y0;
        var bottom = Values[y0 * Width + x0] + (Values[y0 * Width + x1] - Values[y0 * Width + x0]) * tx;
        var top = Values[y1 * Width + x0] + (Values[y1 * Width + x1] - Values[y1 * Width + x0]) * tx;
        return bottom + (top - bottom) * ty;
    }
}
