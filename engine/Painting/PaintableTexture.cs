using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Painting;

/// <summary>Which channel of a region mask says how much paint may land.</summary>
public enum MaskChannel
{
    Alpha,
    Red,
    Green,
    Blue,
}

/// <summary>
/// One paintable page: CPU pixels that strokes change, a drawable texture that gets only the painted rectangle
/// uploaded at render, an optional region mask, and PNG save and load.
/// </summary>
public sealed class PaintableTexture
{
    private PaintSurface? m_Surface;
    private Texture? m_Texture;
    private Texture? m_MaskSource;
    private int m_MaskRevision = -1;
    private MaskChannel m_MaskChannelRead;
    private AlphaMap? m_Mask;

    /// <summary>Pixels across, used at activation.</summary>
    public int Width { get; set; } = 1024;

    /// <summary>Pixels up, used at activation.</summary>
    public int Height { get; set; } = 1024;

    /// <summary>The fill a new page starts with.</summary>
    public Color32 InitialColor { get; set; } = new(255, 255, 255, 255);

    /// <summary>Where paint may land (any size, stretched over the page); null: everywhere.</summary>
    public Texture? LocalMask { get; set; }

    public MaskChannel LocalMaskChannel { get; set; } = MaskChannel.Alpha;

    public bool IsActive => m_Texture is not null;

    /// <summary>The drawable page (RGBA32, CPU pixels kept); null until activated.</summary>
    public Texture? Texture => m_Texture;

    /// <summary>The CPU pixels strokes paint into; null until activated.</summary>
    public PaintSurface? Surface => m_Surface;

    /// <summary>Creates the page at <see cref="Width"/> × <see cref="Height"/> filled with <see cref="InitialColor"/>.</summary>
    public void Activate()
    {
        if (m_Texture is not null)
        {
            return;
        }

        if (Width <= 0 || Height <= 0)
        {
            throw new InvalidOperationException($"A paintable texture needs a positive size, not {Width} x {Height}.");
        }

        m_Surface = new PaintSurface(Width, Height, InitialColor);
        m_Texture = new Texture(Width, Height, TextureFormat.Rgba32) { Name = "PaintableTexture" };
        m_Texture.SetPixels32(m_Surface.Pixels);
        m_Texture.Apply();
        m_Surface.TakeDirty();
    }

    /// <summary>Releases the page; painting stops until the next activation.</summary>
    public void Deactivate()
    {
        if (m_Texture is { } texture)
        {
            Objects.DestroyNow(texture);
        }

        m_Texture = null;
        m_Surface = null;
    }

    /// <summary>Fills the whole page.</summary>
    public void Clear(Color32 color)
    {
        var surface = Require();
        surface.Clear(color);
        Flush();
    }

    /// <summary>The page's raw pixels as PNG.</summary>
    public byte[] ExportPng() => Require().ExportPng();

    /// <summary>
    /// Loads a saved page. With <paramref name="allowResize"/> off, an image of another size is resampled to the
    /// current size so a page saved at another window shape still lines up; on, the page takes the image's size.
    /// Unreadable bytes change nothing and return false.
    /// </summary>
    public bool ImportPng(byte[] png, bool allowResize = false)
    {
        ArgumentNullException.ThrowIfNull(png);
        var surface = Require();
        if (allowResize)
        {
            DecodedImage image;
            try
            {
                image = (Codecs.Image ?? throw new InvalidOperationException("No image codec is set up for this host.")).Decode(png);
                image.Validate();
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"A saved page could not be read: {e.Message}");
                return false;
            }

            if (image.Width > 0 && image.Height > 0 && (image.Width != surface.Width || image.Height != surface.Height))
            {
                var resized = new PaintSurface(image.Width, image.Height, InitialColor);
                if (!resized.ImportPng(png))
                {
                    return false;
                }

                Width = image.Width;
                Height = image.Height;
                m_Surface = resized;
                m_Texture!.LoadPng(png);
                Flush();
                return true;
            }
        }

        if (!surface.ImportPng(png))
        {
            return false;
        }

        Flush();
        return true;
    }

    /// <summary>
    /// The region mask sampled from <see cref="LocalMask"/>'s channel, rebuilt only when the mask, its channel or its
    /// pixels changed.
    /// </summary>
    public AlphaMap? CurrentMask()
    {
        var mask = LocalMask;
        if (mask is null || mask.IsDestroyed)
        {
            m_Mask = null;
            m_MaskSource = null;
            return null;
        }

        if (mask != m_MaskSource || mask.Revision != m_MaskRevision || LocalMaskChannel != m_MaskChannelRead || m_Mask is null)
        {
            m_Mask = ReadMask(mask, LocalMaskChannel);
            m_MaskSource = mask;
            m_MaskRevision = mask.Revision;
            m_MaskChannelRead = LocalMaskChannel;
        }

        return m_Mask;
    }

    /// <summary>Copies the painted rectangle into the texture and queues its upload.</summary>
    public void Flush()
    {
        if (m_Surface is not { } surface || m_Texture is not { } texture)
        {
            return;
        }

        var dirty = surface.TakeDirty();
        if (dirty.IsEmpty)
        {
            return;
        }

        var block = new Color[dirty.width * dirty.height];
        for (var row = 0; row < dirty.height; row++)
        {
            var from = ((dirty.y + row) * surface.Width) + dirty.x;
            for (var column = 0; column < dirty.width; column++)
            {
                block[(row * dirty.width) + column] = surface.Pixels[from + column];
            }
        }

        texture.SetPixels(dirty.x, dirty.y, dirty.width, dirty.height, block);
        texture.ApplyRegion(dirty);
    }

    private static AlphaMap ReadMask(Texture mask, MaskChannel channel)
    {
        if (!mask.IsReadable)
        {
            throw new TextureNotReadableException(mask.Name);
        }

        var pixels = mask.GetPixels32();
        var values = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            values[i] = channel switch
            {
                MaskChannel.Red => pixels[i].r,
                MaskChannel.Green => pixels[i].g,
                MaskChannel.Blue => pixels[i].b,
                _ => pixels[i].a,
            };
        }

        return new AlphaMap(mask.Width, mask.Height, values);
    }

    private PaintSurface Require() =>
        m_Surface ?? throw new InvalidOperationException("The paintable texture is not active; call Activate first.");
}
