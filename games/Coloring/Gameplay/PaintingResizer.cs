using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;

namespace _App.Games.Coloring.Gameplay;

/// <summary>
/// Fits a colouring page to the painting area. The outline is padded with transparent margins to the area's shape
/// in the reference layout, so the page's size depends on the outline alone and a page saved in one window shape
/// lines up in any other; the outline and the page are then scaled by one factor and centred on the area as the
/// window shows it, so another window shape shows the page whole and unstretched.
/// </summary>
public sealed class PaintingResizer : Component
{
    /// <summary>The layout the screen's template is drawn for; the area's shape there fixes the page's aspect.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1920f, 1080f);

    [Serialized]
    private RectangleTransform? m_Shape;

    [Serialized]
    private SpriteRenderer? m_PaintableRenderer;

    [Serialized]
    private SpriteRenderer? m_OutlineRenderer;

    [Serialized]
    private Vector2 m_ReferenceResolution = DefaultReferenceResolution;

    /// <summary>The painting area on the canvas.</summary>
    public RectangleTransform? Shape
    {
        get => m_Shape;
        set => m_Shape = value;
    }

    public SpriteRenderer? PaintableRenderer
    {
        get => m_PaintableRenderer;
        set => m_PaintableRenderer = value;
    }

    public SpriteRenderer? OutlineRenderer
    {
        get => m_OutlineRenderer;
        set => m_OutlineRenderer = value;
    }

    public Vector2 ReferenceResolution
    {
        get => m_ReferenceResolution;
        set => m_ReferenceResolution = value;
    }

    /// <summary>The outline padded to the painting area's reference shape.</summary>
    public Texture ResizeTexture(Canvas canvas, Texture outlineTex)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(outlineTex);
        var area = ReferenceShapeSize(canvas);
        var (widthPadding, heightPadding) = Padding(outlineTex.Width, outlineTex.Height, area.x, area.y);
        return PadTexture(outlineTex, widthPadding, heightPadding);
    }

    /// <summary>
    /// Margins that bring a <paramref name="width"/> × <paramref name="height"/> outline to the area's shape: 5 % of the
    /// height above and below, the sides filling up to the shape's aspect (halves rounded to even). An outline wider
    /// than the shape keeps all its columns: its sides take the 5 % and its top and bottom grow instead.
    /// </summary>
    public static (int WidthPadding, int HeightPadding) Padding(int width, int height, float targetWidth, float targetHeight)
    {
        if (width <= 0 || height <= 0 || !(targetWidth > 0f) || !(targetHeight > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"An outline of {width} × {height} cannot be fitted to an area of {targetWidth} × {targetHeight}.");
        }

        if (width * targetHeight > targetWidth * height)
        {
            var sides = (int)MathF.Round(width * 0.05f);
            var rows = (int)MathF.Round(((targetHeight / targetWidth * (width + (2 * sides))) - height) * 0.5f);
            return (sides, rows);
        }

        var heightPadding = (int)MathF.Round(height * 0.05f);
        var widthPadding = (int)MathF.Round(((targetWidth / targetHeight * (height + (2 * heightPadding))) - width) * 0.5f);
        return (widthPadding, heightPadding);
    }

    /// <summary>
    /// A copy of <paramref name="sourceTexture"/> inside transparent margins, row 0 at the bottom. A negative padding
    /// drops that many columns or rows on each side instead.
    /// </summary>
    public static Texture PadTexture(Texture sourceTexture, int widthPadding, int heightPadding)
    {
        ArgumentNullException.ThrowIfNull(sourceTexture);
        var sourceWidth = sourceTexture.Width;
        var sourceHeight = sourceTexture.Height;
        var width = sourceWidth + (2 * widthPadding);
        var height = sourceHeight + (2 * heightPadding);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(widthPadding), $"Padding {widthPadding}, {heightPadding} leaves nothing of a {sourceWidth} × {sourceHeight} outline.");
        }

        var source = sourceTexture.GetPixels32();
        var pixels = new Color32[width * height];
        // Only the rows and columns that hold the source are copied; the rest stays transparent black.
        var columnFrom = Math.Max(0, widthPadding);
        var columnTo = Math.Min(width, widthPadding + sourceWidth);
        for (var row = Math.Max(0, heightPadding); row < Math.Min(height, heightPadding + sourceHeight); row++)
        {
            var from = ((row - heightPadding) * sourceWidth) + (columnFrom - widthPadding);
            Array.Copy(source, from, pixels, (row * width) + columnFrom, columnTo - columnFrom);
        }

        var texture = new Texture(width, height, TextureFormat.Rgba32, mipmaps: true) { Name = sourceTexture.Name + " (padded)" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Scales the outline and then the page to the area as the window shows it, centred on it.</summary>
    public void UpdateAlignment(Camera camera, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(canvas);
        if (m_Shape is not { IsDestroyed: false } shape)
        {
            return;
        }

        var area = UiSpace.ScreenRect(shape);
        foreach (var renderer in (SpriteRenderer?[])[m_OutlineRenderer, m_PaintableRenderer])
        {
            if (renderer is { IsDestroyed: false })
            {
                ResizeSprite(camera, renderer, area);
            }
        }
    }

    /// <summary>
    /// Scales <paramref name="spriteRenderer"/> by the one factor that fits its projected bounds into the target size
    /// (a target width of 0 fits the height alone); its position is left alone.
    /// </summary>
    public static void ResizeSprite(Camera camera, SpriteRenderer spriteRenderer, float targetScreenSpaceHeight, float targetScreenSpaceWidth)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(spriteRenderer);
        var (bottomLeft, topRight) = Projected(camera, spriteRenderer);
        var vertical = targetScreenSpaceHeight / (topRight.y - bottomLeft.y);
        var factor = targetScreenSpaceWidth > 0f ? MathF.Min(vertical, targetScreenSpaceWidth / (topRight.x - bottomLeft.x)) : vertical;
        if (!float.IsFinite(factor) || !(factor > 0f))
        {
            return;
        }

        var transform = spriteRenderer.Transform;
        var scale = transform.LocalScale;
        transform.LocalScale = new Vector3(scale.x * factor, scale.y * factor, 1f);
    }

    /// <summary>The size of the painting area when the canvas has the reference size.</summary>
    public Vector2 ReferenceShapeSize(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var shape = m_Shape ?? throw new InvalidOperationException($"The painting resizer \"{Name}\" has no painting area.");
        var size = SizeAtReference(shape, canvas.RootCanvas.Rectangle);
        if (!(size.x > 0f) || !(size.y > 0f))
        {
            throw new InvalidOperationException($"The painting area \"{shape.Name}\" has no size in the {m_ReferenceResolution.x} × {m_ReferenceResolution.y} layout.");
        }

        return size;
    }

    private Vector2 SizeAtReference(RectangleTransform rect, RectangleTransform canvas)
    {
        if (rect == canvas || rect.Parent is not RectangleTransform parent)
        {
            return m_ReferenceResolution;
        }

        var parentSize = SizeAtReference(parent, canvas);
        var anchors = rect.AnchorMax - rect.AnchorMin;
        return new Vector2((anchors.x * parentSize.x) + rect.SizeDelta.x, (anchors.y * parentSize.y) + rect.SizeDelta.y);
    }

    private static void ResizeSprite(Camera camera, SpriteRenderer renderer, Rect area)
    {
        ResizeSprite(camera, renderer, area.height, area.width);
        // Centre the sprite's bounds on the area, in the renderer's parent space.
        var (bottomLeft, topRight) = Projected(camera, renderer);
        var offset = area.Center - ((bottomLeft + topRight) * 0.5f);
        var transform = renderer.Transform;
        var screen = camera.WorldToScreen(transform.Position);
        var world = camera.ScreenToWorld(new Vector3(screen.x + offset.x, screen.y + offset.y, screen.z));
        transform.Position = new Vector3(world.x, world.y, transform.Position.z);
    }

    private static (Vector2 BottomLeft, Vector2 TopRight) Projected(Camera camera, SpriteRenderer renderer)
    {
        var bounds = renderer.Bounds;
        var a = camera.WorldToScreen(new Vector3(bounds.XMin, bounds.YMin, 0f));
        var b = camera.WorldToScreen(new Vector3(bounds.XMax, bounds.YMax, 0f));
        return (new Vector2(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y)), new Vector2(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y)));
    }
}
