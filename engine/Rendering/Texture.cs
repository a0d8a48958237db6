using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>How a texture's pixels are kept on the CPU. Every format uploads as 8-bit RGBA.</summary>
public enum TextureFormat
{
    Rgba32,
    Argb32,
    Rgb24,
    Rgb565,

    /// <summary>Alpha only: read and written as bytes, drawn as white with that alpha.</summary>
    Alpha8,
    RgbaHalf,
}

/// <summary>How a texture is sampled between pixels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>What sampling does outside 0..1.</summary>
public enum WrapMode
{
    Clamp,
    Repeat,
}

/// <summary>Thrown when pixels are read or written on a texture whose CPU copy was released.</summary>
public sealed class TextureNotReadableException : InvalidOperationException
{
    public TextureNotReadableException(string name)
        : base($"Texture '{name}' is not readable, the CPU copy was released.")
    {
    }
}

/// <summary>
/// An image the renderer can draw, with its pixels kept on the CPU so code can read and paint them. Changes reach the
/// GPU at the next render, either whole (<see cref="Apply"/>) or by dirty rectangles (<see cref="ApplyRegion"/>).
/// Row 0 is the bottom row.
/// </summary>
public sealed class Texture : EngineObject
{
    private readonly List<RectInt> m_DirtyRegions = [];
    private int m_Revision;
    private Color32[]? m_Pixels;
    private byte[]? m_Alpha;

    // Reads the pixels again from where they came from; set while no CPU copy is held for a loaded picture.
    private Func<byte[]>? m_Source;

    // Large loaded pictures' decoded pixels until their first upload. They are held, not left to the collector: the
    // start's large allocations set off full collections before anything is drawn, and a picture decoded in the
    // background would then be decoded again on the main thread when first drawn. The trim once loading settles
    // empties the table, so a picture loaded for a page not shown gives its pixels back then and is decoded again
    // from its source if it is ever drawn. The list holds the pictures weakly: one that goes away takes its pixels.
    private static readonly List<WeakReference<Texture>> s_Undrawn = [];
    private static readonly Lock s_UndrawnLock = new();
    private byte[]? m_Decoded;

    // How many decodes were ever put in the table: a new one owes a settle trim even if it is never drawn.
    private static int s_UndrawnHeld;

    // Largest texture whose opacity is worked out again after a change: a flat colour's or a small picture's.
    private const int OpaqueCheckMaxPixels = 64 * 64;

    // Whether every pixel is fully opaque, as of the revision it was worked out at (-1: not yet).
    private int m_OpaqueRevision = -1;
    private bool m_Opaque;

    // Arrays from this size on go to the large object heap.
    private const int LargeObjectBytes = 85_000;

    public Texture(int width, int height, TextureFormat format = TextureFormat.Rgba32, bool mipmaps = false)
        : base("Texture")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format;
        MipMaps = mipmaps;
        Allocate();
        NeedsFullUpload = true;
    }

    /// <summary>The picture of a render target: no CPU pixels, never uploaded.</summary>
    internal Texture(RenderTarget owner)
        : base("RenderTarget")
    {
        Width = owner.Width;
        Height = owner.Height;
        Format = TextureFormat.Rgba32;
        Owner = owner;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    public bool MipMaps { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    public WrapMode Wrap { get; set; } = WrapMode.Clamp;

    /// <summary>False after <see cref="ReleaseCpuCopy"/>.</summary>
    public bool IsReadable => m_Pixels is not null || m_Alpha is not null || m_Source is not null;

    /// <summary>
    /// A loaded picture whose CPU pixels are dropped once uploaded: most pictures are only ever drawn, and the GPU
    /// holds them then. A read or a write brings the pixels back from <paramref name="source"/> (the decoded file,
    /// RGBA with the bottom row first) and keeps them from then on.
    /// </summary>
    public static Texture FromSource(int width, int height, byte[] rgba, Func<byte[]> source, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentNullException.ThrowIfNull(source);
        return new Texture(width, height, rgba, source) { Name = name ?? "Texture" };
    }

    private Texture(int width, int height, byte[] rgba, Func<byte[]> source)
        : base("Texture")
    {
        CheckSize(width, height);
        CheckLength(rgba.Length, width * height * 4);
        Width = width;
        Height = height;
        Format = TextureFormat.Rgba32;
        if (rgba.Length >= LargeObjectBytes)
        {
            m_Decoded = rgba;
            HoldForFirstUpload(this);
        }
        else
        {
            PendingUploadBytes = rgba;
        }

        m_Source = source;
        NeedsFullUpload = true;
        m_Opaque = AllOpaque(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba));
        m_OpaqueRevision = m_Revision;
    }

    /// <summary>
    /// True when every pixel is fully opaque, so a quad of it at full colour hides what lies beneath. A loaded
    /// picture's is worked out when it is made, a small texture's once per revision; a render target's picture, a
    /// large texture changed since it was loaded or made, or one whose pixels are not held counts as see-through.
    /// </summary>
    internal bool IsOpaque
    {
        get
        {
            if (m_OpaqueRevision == m_Revision)
            {
                return m_Opaque;
            }

            // A large texture that changes (a page being painted) would be gone through at every change: only a
            // loaded picture's is known, from when it was made.
            if (Owner is not null || !HoldsPixels || Width * Height > OpaqueCheckMaxPixels)
            {
                return false;
            }

            m_Opaque = m_Pixels is { } pixels
                ? AllOpaque(System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(pixels))
                : m_Alpha.AsSpan().IndexOfAnyExcept((byte)255) < 0;
            m_OpaqueRevision = m_Revision;
            return m_Opaque;
        }
    }

    // Pixels as little-endian RGBA words: the alpha byte is the top one.
    private static bool AllOpaque(ReadOnlySpan<uint> pixels)
    {
        foreach (var pixel in pixels)
        {
            if (pixel < 0xFF00_0000u)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The render target whose picture this is; null for ordinary textures.</summary>
    public RenderTarget? Owner { get; }

    /// <summary>Texel size: 1 / width and 1 / height.</summary>
    public Vector2 TexelSize => new(1f / Width, 1f / Height);

    /// <summary>Grows at every applied change; devices compare it with what they uploaded.</summary>
    public int Revision
    {
        get => m_Revision;
        private set
        {
            m_Revision = value;
            World.MarkDrawChanged();
        }
    }

    /// <summary>The whole image must reach the GPU (new, resized or applied as a whole).</summary>
    public bool NeedsFullUpload { get; private set; }

    /// <summary>Rectangles applied since the last upload, clamped to the texture.</summary>
    public IReadOnlyList<RectInt> DirtyRegions => m_DirtyRegions;

    /// <summary>The pixel at (x, y), wrapped or clamped by <see cref="Wrap"/>.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        var index = Index(WrapCoordinate(x, Width), WrapCoordinate(y, Height));
        if (m_Alpha is not null)
        {
            return new Color32(255, 255, 255, m_Alpha[index]);
        }

        return Pixels[index];
    }

    /// <summary>Bilinear sample at normalised coordinates.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var x = (u * Width) - 0.5f;
        var y = (v * Height) - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var top = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(bottom, top, fy);
    }

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        ThrowIfDestroyed();
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        Store(Index(x, y), color);
    }

    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = Read(i);
        }

        return result;
    }

    /// <summary>The pixels of a block, row by row from its bottom row.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            for (var column = 0; column < blockWidth; column++)
            {
                result[(row * blockWidth) + column] = Read(Index(x + column, y + row));
            }
        }

        return result;
    }

    public Color32[] GetPixels32()
    {
        if (m_Alpha is null)
        {
            // Pixels are kept as stored, already in the format's precision.
            return (Color32[])Pixels.Clone();
        }

        var result = new Color32[Width * Height];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = Read(i);
        }

        return result;
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length, Width * Height);
        for (var i = 0; i < colors.Length; i++)
        {
            Store(i, colors[i]);
        }
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckLength(colors.Length, blockWidth * blockHeight);
        for (var row = 0; row < blockHeight; row++)
        {
            for (var column = 0; column < blockWidth; column++)
            {
                Store(Index(x + column, y + row), colors[(row * blockWidth) + column]);
            }
        }
    }

    /// <summary>Writes a block of pixels row by row, bottom row first (a painted area on its way to the GPU).</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckLength(colors.Length, blockWidth * blockHeight);
        if (m_Alpha is null && Format is not (TextureFormat.Rgb24 or TextureFormat.Rgb565))
        {
            var pixels = Pixels;
            for (var row = 0; row < blockHeight; row++)
            {
                colors.Slice(row * blockWidth, blockWidth).CopyTo(pixels.AsSpan(Index(x, y + row), blockWidth));
            }

            return;
        }

        for (var row = 0; row < blockHeight; row++)
        {
            for (var column = 0; column < blockWidth; column++)
            {
                Store(Index(x + column, y + row), colors[(row * blockWidth) + column]);
            }
        }
    }

    /// <summary>The alpha of every pixel into <paramref name="destination"/> (one byte each), without a copy of the pixels.</summary>
    public void GetAlpha(Span<byte> destination)
    {
        CheckLength(destination.Length, Width * Height);
        if (m_Alpha is not null)
        {
            m_Alpha.CopyTo(destination);
            return;
        }

        var pixels = Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            destination[i] = pixels[i].a;
        }
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length, Width * Height);
        if (m_Alpha is null && Format is not (TextureFormat.Rgb24 or TextureFormat.Rgb565))
        {
            // Nothing to convert: a page-sized copy instead of a store per pixel.
            colors.CopyTo(Pixels, 0);
            return;
        }

        if (m_Alpha is null && Format is not (TextureFormat.Rgb24 or TextureFormat.Rgb565))
        {
            // Nothing to convert: a page-sized copy instead of a store per pixel.
            colors.CopyTo(Pixels, 0);
            return;
        }

        for (var i = 0; i < colors.Length; i++)
        {
            Store(i, colors[i]);
        }
    }

    /// <summary>The raw CPU bytes: one per pixel for <see cref="TextureFormat.Alpha8"/>, else RGBA.</summary>
    public byte[] GetRawBytes()
    {
        if (m_Alpha is not null)
        {
            return (byte[])m_Alpha.Clone();
        }

        return ToRgba(Pixels);
    }

    /// <summary>Replaces the CPU bytes; the layout is that of <see cref="GetRawBytes"/>.</summary>
    public void SetRawBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfDestroyed();
        if (m_Alpha is not null)
        {
            CheckLength(data.Length, m_Alpha.Length);
            data.CopyTo(m_Alpha, 0);
            return;
        }

        var pixels = Pixels;
        CheckLength(data.Length, pixels.Length * 4);
        for (var i = 0; i < pixels.Length; i++)
        {
            Store(i, new Color32(data[i * 4], data[(i * 4) + 1], data[(i * 4) + 2], data[(i * 4) + 3]));
        }
    }

    /// <summary>Sends the whole image to the GPU at the next render.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        ThrowIfDestroyed();
        _ = updateMipmaps;
        NeedsFullUpload = true;
        m_DirtyRegions.Clear();
        Revision++;
    }

    /// <summary>Sends only <paramref name="region"/> at the next render (painting updates small areas).</summary>
    public void ApplyRegion(RectInt region)
    {
        ThrowIfDestroyed();
        var clamped = region.ClampTo(new RectInt(0, 0, Width, Height));
        if (clamped.IsEmpty)
        {
            return;
        }

        Revision++;
        if (NeedsFullUpload)
        {
            return;
        }

        for (var i = 0; i < m_DirtyRegions.Count; i++)
        {
            if (Overlaps(m_DirtyRegions[i], clamped))
            {
                // Overlapping areas merge so the same pixels are not sent twice.
                var merged = RectInt.Union(m_DirtyRegions[i], clamped);
                m_DirtyRegions.RemoveAt(i);
                ApplyRegionMerged(merged);
                return;
            }
        }

        m_DirtyRegions.Add(clamped);
    }

    /// <summary>Replaces size and pixels with a decoded PNG; the format becomes RGBA32.</summary>
    public void LoadPng(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        ThrowIfDestroyed();
        var image = RequireCodec().Decode(png);
        image.Validate();
        Width = image.Width;
        Height = image.Height;
        if (Format == TextureFormat.Alpha8)
        {
            Format = TextureFormat.Rgba32;
        }

        m_Alpha = null;
        m_Source = null;
        m_Decoded = null;
        PendingUploadBytes = null;
        m_Pixels = FromRgba(image.Rgba);
        Apply();
    }

    /// <summary>The CPU pixels as PNG bytes; <see cref="LoadPng"/> reads back the same pixels.</summary>
    public byte[] EncodePng() => RequireCodec().EncodePng(new DecodedImage(Width, Height, Rgba()));

    /// <summary>Makes a texture from PNG bytes.</summary>
    public static Texture FromPng(byte[] png, string? name = null)
    {
        var texture = new Texture(1, 1);
        texture.LoadPng(png);
        texture.Name = name ?? "Texture";
        return texture;
    }

    /// <summary>Frees the CPU pixels after the next upload; reads and writes then throw.</summary>
    public void ReleaseCpuCopy()
    {
        PendingUploadBytes ??= Rgba();
        m_Pixels = null;
        m_Alpha = null;
        m_Source = null;
        m_Decoded = null;
    }

    /// <summary>What the GPU needs: straight-alpha RGBA bytes, alpha-only as white plus alpha.</summary>
    public byte[] Rgba()
    {
        if (Owner is not null)
        {
            return new byte[Width * Height * 4];
        }

        if (PendingUploadBytes is { } pending && !HoldsPixels)
        {
            return pending;
        }

        if (!HoldsPixels && m_Source is { } source)
        {
            return SourceBytes(source);
        }

        if (m_Alpha is not null)
        {
            var bytes = new byte[m_Alpha.Length * 4];
            for (var i = 0; i < m_Alpha.Length; i++)
            {
                bytes[i * 4] = 255;
                bytes[(i * 4) + 1] = 255;
                bytes[(i * 4) + 2] = 255;
                bytes[(i * 4) + 3] = m_Alpha[i];
            }

            return bytes;
        }

        return ToRgba(Pixels);
    }

    /// <summary>
    /// The pixels as the GPU takes them without a copy: RGBA bytes, or one alpha byte a pixel when
    /// <paramref name="singleChannel"/> (alpha-only textures, drawn as white with that alpha).
    /// </summary>
    public ReadOnlySpan<byte> UploadBytes(out bool singleChannel)
    {
        singleChannel = false;
        if (Owner is null && HoldsPixels)
        {
            if (m_Alpha is not null)
            {
                singleChannel = true;
                return m_Alpha;
            }

            return System.Runtime.InteropServices.MemoryMarshal.AsBytes(m_Pixels!.AsSpan());
        }

        return Rgba();
    }

    /// <summary>Bytes kept for the one upload still owed after the CPU copy was released.</summary>
    internal byte[]? PendingUploadBytes { get; private set; }

    /// <summary>The pixels are held here, not only on the GPU or in their source.</summary>
    private bool HoldsPixels => m_Pixels is not null || m_Alpha is not null;

    /// <summary>Called by a render device once it took the pending changes.</summary>
    public void MarkUploaded()
    {
        NeedsFullUpload = false;
        m_DirtyRegions.Clear();
        if (!HoldsPixels)
        {
            PendingUploadBytes = null;
            m_Decoded = null;
        }
    }

    /// <summary>Called by a render device that lost this texture's GPU copy, so the next render uploads it whole.</summary>
    public void MarkLost() => NeedsFullUpload = true;

    protected internal override void ReleaseResources()
    {
        RenderResources.Release(this);
        m_Pixels = null;
        m_Alpha = null;
        m_Source = null;
        m_Decoded = null;
        PendingUploadBytes = null;
    }

    private Color32[] Pixels
    {
        get
        {
            ThrowIfDestroyed();
            if (m_Pixels is null && m_Source is { } source)
            {
                // Needed on the CPU after all: from now on the texture keeps its pixels like any other.
                var rgba = SourceBytes(source);
                CheckLength(rgba.Length, Width * Height * 4);
                m_Pixels = FromRgba(rgba);
                m_Source = null;
                m_Decoded = null;
                PendingUploadBytes = null;
            }

            return m_Pixels ?? throw new TextureNotReadableException(Name);
        }
    }

    private byte[] SourceBytes(Func<byte[]> source) =>
        PendingUploadBytes ?? m_Decoded ?? source();

    private static void HoldForFirstUpload(Texture texture)
    {
        lock (s_UndrawnLock)
        {
            // Without a trim (a headless run) the list would only grow: drop what was drawn or went away meanwhile.
            if (s_Undrawn.Count >= 64)
            {
                s_Undrawn.RemoveAll(held => !held.TryGetTarget(out var kept) || kept.m_Decoded is null);
            }

            s_Undrawn.Add(new WeakReference<Texture>(texture));
            s_UndrawnHeld++;
        }
    }

    /// <summary>Drops the decoded pixels every loaded picture still holds for its first upload.</summary>
    internal static void ReleaseUndrawnPixels()
    {
        lock (s_UndrawnLock)
        {
            foreach (var held in s_Undrawn)
            {
                if (held.TryGetTarget(out var texture))
                {
                    texture.m_Decoded = null;
                }
            }

            s_Undrawn.Clear();
        }
    }

    /// <summary>Grows with each decoded picture held for its first upload.</summary>
    internal static int UndrawnPixelsHeld => Volatile.Read(ref s_UndrawnHeld);

    private void Allocate()
    {
        if (Format == TextureFormat.Alpha8)
        {
            m_Alpha = new byte[Width * Height];
            m_Pixels = null;
        }
        else
        {
            m_Pixels = new Color32[Width * Height];
            m_Alpha = null;
        }
    }

    private Color32 Read(int index)
    {
        if (m_Alpha is not null)
        {
            return new Color32(255, 255, 255, m_Alpha[index]);
        }

        return Pixels[index];
    }

    private void Store(int index, Color32 color)
    {
        if (m_Alpha is not null)
        {
            m_Alpha[index] = color.a;
            return;
        }

        var pixels = Pixels;
        pixels[index] = Format switch
        {
            TextureFormat.Rgb24 => new Color32(color.r, color.g, color.b, 255),
            TextureFormat.Rgb565 => new Color32(Quantise(color.r, 5), Quantise(color.g, 6), Quantise(color.b, 5), 255),
            _ => color,
        };
    }

    private static byte Quantise(byte value, int bits)
    {
        var levels = (1 << bits) - 1;
        var level = (int)MathF.Round(value * levels / 255f);
        return (byte)MathF.Round(level * 255f / levels);
    }

    private int Index(int x, int y) => (y * Width) + x;

    private int WrapCoordinate(int value, int size)
    {
        if (Wrap == WrapMode.Repeat)
        {
            var m = value % size;
            return m < 0 ? m + size : m;
        }

        return Math.Clamp(value, 0, size - 1);
    }

    private void ApplyRegionMerged(RectInt merged)
    {
        for (var i = 0; i < m_DirtyRegions.Count; i++)
        {
            if (Overlaps(m_DirtyRegions[i], merged))
            {
                merged = RectInt.Union(m_DirtyRegions[i], merged);
                m_DirtyRegions.RemoveAt(i);
                i = -1;
            }
        }

        m_DirtyRegions.Add(merged);
    }

    private static bool Overlaps(RectInt a, RectInt b) =>
        a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static byte[] ToRgba(Color32[] pixels)
    {
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            bytes[i * 4] = pixels[i].r;
            bytes[(i * 4) + 1] = pixels[i].g;
            bytes[(i * 4) + 2] = pixels[i].b;
            bytes[(i * 4) + 3] = pixels[i].a;
        }

        return bytes;
    }

    private static Color32[] FromRgba(byte[] rgba)
    {
        var pixels = new Color32[rgba.Length / 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]);
        }

        return pixels;
    }

    private static IImageCodec RequireCodec() =>
        Codecs.Image ?? throw new InvalidOperationException("No image codec is installed; the host sets Codecs.Image.");

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive.");
        }
    }

    private void CheckBlock(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}, {blockWidth}, {blockHeight}) lies outside the {Width}x{Height} texture.");
        }
    }

    private static void CheckLength(int actual, int expected)
    {
        if (actual != expected)
        {
            throw new ArgumentException($"Expected {expected} values, got {actual}.");
        }
    }
}
