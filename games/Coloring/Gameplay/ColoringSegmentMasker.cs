using System.Buffers;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;

namespace _App.Games.Coloring.Gameplay;

/// <summary>
/// Keeps a child's scribble inside the lines: the padded outline is split into the regions its lines enclose, and
/// the first hit of every stroke puts a mask on the page that admits only the region it landed in, before that hit
/// paints. A stroke that starts on a line keeps the region before it; right after set-up that is region 0, the
/// line pixels themselves, which the outline covers.
/// </summary>
public sealed class ColoringSegmentMasker : Component, IHitReceiver
{
    [Serialized]
    private SpriteRenderer? m_OutlineRenderer;

    /// <summary>Alpha (0..1) above which an outline pixel is line.</summary>
    [Serialized]
    private float m_OutlineThreshold = 0.75f;

    /// <summary>The paintable whose first texture, the page, is masked; hits must name its transform.</summary>
    [Serialized]
    private PaintableSprite? m_TextureToMask;

    // The mask's alpha, one byte per outline pixel (the mask texture holds alpha only).
    private byte[]? m_Pixels;
    private int[]? m_Segments;
    private int m_Width;
    private int m_Height;
    private Texture? m_Mask;
    private int m_CurrentSegment = -1;

    public SpriteRenderer? OutlineRenderer
    {
        get => m_OutlineRenderer;
        set => m_OutlineRenderer = value;
    }

    public float OutlineThreshold
    {
        get => m_OutlineThreshold;
        set => m_OutlineThreshold = value;
    }

    public PaintableSprite? TextureToMask
    {
        get => m_TextureToMask;
        set => m_TextureToMask = value;
    }

    /// <summary>The region the mask admits; −1 before the first set-up.</summary>
    public int CurrentSegment => m_CurrentSegment;

    /// <summary>The region of each outline pixel, row 0 at the bottom (0 for line); null before set-up.</summary>
    public IReadOnlyList<int>? Segments => m_Segments;

    public int RegionCount { get; private set; }

    /// <summary>The current mask (alpha only, 255 where paint may land).</summary>
    public Texture? Mask => m_Mask;

    /// <summary>Segments the outline sprite's texture, sizes the page to it and applies region 0.</summary>
    public void Setup()
    {
        if (m_OutlineRenderer is not { IsDestroyed: false } renderer || renderer.Sprite is not { } sprite)
        {
            return;
        }

        var outline = sprite.Texture;
        var width = outline.Width;
        var height = outline.Height;
        if (m_TextureToMask is { IsDestroyed: false } paintable && paintable.Textures.Count > 0)
        {
            paintable.Textures[0].Resize(width, height);
        }

        // Only alpha decides what is line; the page-sized buffer is borrowed for the set-up.
        var alpha = ArrayPool<byte>.Shared.Rent(width * height);
        try
        {
            outline.GetAlpha(alpha.AsSpan(0, width * height));
            m_Segments = OutlineSegmenter.Segment(alpha.AsSpan(0, width * height), width, height, m_OutlineThreshold, out var regions);
            RegionCount = regions;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(alpha);
        }

        m_Width = width;
        m_Height = height;

        // The previous level's mask is replaced, never reused.
        if (m_Mask is not null)
        {
            Objects.DestroyNow(m_Mask);
        }

        m_Mask = new Texture(width, height, TextureFormat.Alpha8) { Name = "ColoringMask", Filter = FilterMode.Point };
        m_Pixels = new byte[width * height];
        m_CurrentSegment = -1;
        ApplyMask(0);
    }

    /// <summary>Puts the mask of <paramref name="segment"/> on the page; rebuilt only when the region changes.</summary>
    public void ApplyMask(int segment)
    {
        if (m_Mask is null || m_Pixels is null || m_Segments is null)
        {
            return;
        }

        if (segment != m_CurrentSegment)
        {
            m_CurrentSegment = segment;
            var segments = m_Segments;
            var pixels = m_Pixels;
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = segments[i] == segment ? (byte)255 : (byte)0;
            }

            m_Mask.SetRawBytes(pixels);
            m_Mask.Apply(false);
        }

        if (m_TextureToMask is { IsDestroyed: false } paintable && paintable.Textures.Count > 0)
        {
            // Setting the same mask again would make every stroke read it anew.
            var page = paintable.Textures[0];
            if (page.LocalMask != m_Mask)
            {
                page.LocalMask = m_Mask;
            }

            if (page.LocalMaskChannel != MaskChannel.Alpha)
            {
                page.LocalMaskChannel = MaskChannel.Alpha;
            }
        }
    }

    /// <summary>The first hit of a stroke picks the region under it; every other hit leaves the mask alone.</summary>
    public void HandleHitCoord(bool preview, int priority, float pressure, int seed, PaintHit hit, float rotation, bool down)
    {
        if (m_Segments is not { Length: > 0 } segments || m_TextureToMask is not { IsDestroyed: false } paintable
            || m_OutlineRenderer is not { IsDestroyed: false } || hit.Transform != paintable.Transform)
        {
            return;
        }

        var column = Math.Clamp((int)MathF.Round(hit.Coords.x * m_Width), 0, m_Width - 1);
        var row = Math.Clamp((int)MathF.Round(hit.Coords.y * m_Height), 0, m_Height - 1);
        var id = segments[(row * m_Width) + column];
        if (id > 0 && down)
        {
            ApplyMask(id);
        }
    }

    protected override void OnDestroyed()
    {
        if (m_Mask is not null)
        {
            Objects.DestroyNow(m_Mask);
            m_Mask = null;
        }
    }
}
