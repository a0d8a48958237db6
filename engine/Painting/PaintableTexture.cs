using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Painting;

/// <summary>Which channel of a mask texture says how much paint may land.</summary>
public enum MaskChannel
{
    Alpha,
    Red,
    Green,
    Blue,
}

/// <summary>
/// A colouring page: CPU pixels that brushes paint on, and the GPU texture that shows them. Only the painted
/// rectangle is sent to the texture at each upload; a local mask limits where any brush can paint.
/// </summary>
public sealed class PaintableTexture : IDisposable
{
    private Texture? m_LocalMask;
    private MaskChannel m_LocalMaskChannel = MaskChannel.Alpha;
    private AlphaMap? m_Mask;
    private int m_MaskRevision = -1;
    private Color32[] m_UploadBlock = [];

    public PaintableTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Size used at <see cref="Activate"/>.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The first fill; opaque white.</summary>
    public Color32 InitialColor { get; set; } = new(255, 255, 255, 255);

    public bool IsActive => Surface is not null;

    /// <summary>The CPU pixels while active.</summary>
    public PaintSurface? Surface { get; private set; }

    /// <summary>The RGBA texture that shows the page while active.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Where paint may land, read from <see cref="LocalMaskChannel"/>; null lets paint land everywhere.</summary>
    public Texture? LocalMask
    {
        get => m_LocalMask;
        set
        {
            m_LocalMask = value;
            m_MaskRevision = -1;
        }
    }

    public MaskChannel LocalMaskChannel
    {
        get => m_LocalMaskChannel;
        set
        {
            m_LocalMaskChannel = value;
            m_MaskRevision = -1;
        }
    }

    /// <summary>The local mask as brush strokes use it; read again whenever the mask texture was applied since.</summary>
    public AlphaMap? Mask
    {
        get
        {
            if (m_LocalMask is null)
            {
                m_Mask = null;
            }
            else if (m_LocalMask.Revision != m_MaskRevision)
            {
                m_Mask = ReadMask(m_LocalMask);
                m_MaskRevision = m_LocalMask.Revision;
            }

            return m_Mask;
        }
    }

    /// <summary>
    /// The size the next <see cref="Activate"/> creates the page at (a colouring page takes its outline's size). An
    /// active page of another size is released, so no stroke lands on pixels of the old size.
    /// </summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A paintable texture needs a positive size, not {width} × {height}.");
        }

        if (IsActive && (width != Width || height != Height))
        {
            Deactivate();
        }

        Width = width;
        Height = height;
    }

    /// <summary>Creates the pixels (filled with <see cref="InitialColor"/>) and the texture.</summary>
    public void Activate()
    {
        if (IsActive)
        {
            return;
        }

        Surface = new PaintSurface(Width, Height, InitialColor);
        Texture = new Texture(Width, Height) { Name = "PaintableTexture" };
        Texture.SetPixels32(Surface.Pixels);
        Texture.Apply();
        Surface.TakeDirty();
    }

    /// <summary>Releases the pixels and the texture.</summary>
    public void Deactivate()
    {
        if (Texture is not null)
        {
            Objects.DestroyNow(Texture);
        }

        Texture = null;
        Surface = null;
    }

    public void Dispose() => Deactivate();

    public void Clear(Color32 color) => RequireSurface().Clear(color);

    /// <summary>A brush stroke on this page, limited by its mask.</summary>
    public BrushStroke CreateStroke(Brush brush) => new(RequireSurface(), brush) { Mask = Mask };

    /// <summary>The raw pixels as PNG.</summary>
    public byte[] ExportPng(IImageCodec? codec = null) => RequireSurface().ExportPng(codec);

    /// <summary>
    /// Loads a saved page. With <paramref name="allowResize"/> off an image of another size is resampled into this
    /// size; with it on the page takes the image's size. False, and the page unchanged, when the bytes are unreadable.
    /// </summary>
    public bool ImportPng(byte[] png, bool allowResize = false, IImageCodec? codec = null)
    {
        var surface = RequireSurface();
        if (PaintSurface.DecodeSavedPage(png, codec) is not { } image)
        {
            return false;
        }

        if (allowResize && (image.Width != Width || image.Height != Height))
        {
            Deactivate();
            Width = image.Width;
            Height = image.Height;
            Activate();
            surface = Surface!;
        }

        surface.Import(image);
        return true;
    }

    /// <summary>Copies the painted rectangle into the texture and marks just that region for the GPU.</summary>
    public void Upload()
    {
        if (Surface is null || Texture is null)
        {
            return;
        }

        var dirty = Surface.TakeDirty();
        if (dirty.IsEmpty)
        {
            return;
        }

        // One buffer, grown to the largest area so far, so painting allocates nothing per frame.
        var length = dirty.width * dirty.height;
        if (m_UploadBlock.Length < length)
        {
            m_UploadBlock = new Color32[length];
        }

        var pixels = Surface.Pixels;
        for (var row = 0; row < dirty.height; row++)
        {
            pixels.AsSpan(((dirty.y + row) * Width) + dirty.x, dirty.width).CopyTo(m_UploadBlock.AsSpan(row * dirty.width, dirty.width));
        }

        Texture.SetPixels32(dirty.x, dirty.y, dirty.width, dirty.height, m_UploadBlock.AsSpan(0, length));
        Texture.ApplyRegion(dirty);
    }

    private PaintSurface RequireSurface() =>
        Surface ?? throw new InvalidOperationException("The paintable texture is not active.");

    private AlphaMap ReadMask(Texture mask)
    {
        if (!mask.IsReadable)
        {
            throw new TextureNotReadableException(mask.Name);
        }

        var values = new byte[mask.Width * mask.Height];
        if (mask.Format == TextureFormat.Alpha8 || m_LocalMaskChannel == MaskChannel.Alpha)
        {
            mask.GetAlpha(values);
        }
        else
        {
            var pixels = mask.GetPixels32();
            for (var i = 0; i < values.Length; i++)
            {
                var p = pixels[i];
                values[i] = m_LocalMaskChannel switch
                {
                    MaskChannel.Red => p.r,
                    MaskChannel.Green => p.g,
                    MaskChannel.Blue => p.b,
                    _ => p.a,
                };
            }
        }

        return new AlphaMap(mask.Width, mask.Height, values);
    }
}
