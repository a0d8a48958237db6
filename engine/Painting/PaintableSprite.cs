using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Painting;

/// <summary>
/// Makes a sprite renderer show a paintable page: activation creates the textures and shows the first through a
/// full-texture sprite with a centre pivot. The page is a world pointer target for <see cref="ScreenHitInput"/>.
/// </summary>
public sealed class PaintableSprite : Component
{
    private static readonly List<PaintableSprite> s_Enabled = [];

    /// <summary>The first is the page shown and painted.</summary>
    public List<PaintableTexture> Textures { get; } = [new PaintableTexture()];

    /// <summary>Page pixels per world unit of the sprite.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    public bool IsActivated { get; private set; }

    /// <summary>The page, or null when there is none.</summary>
    public PaintableTexture? Page => Textures.Count > 0 ? Textures[0] : null;

    public SpriteRenderer Renderer => GetComponent<SpriteRenderer>() ?? Object.AddComponent<SpriteRenderer>();

    internal static IReadOnlyList<PaintableSprite> AllEnabled => s_Enabled;

    public void Activate()
    {
        foreach (var texture in Textures)
        {
            texture.Activate();
        }

        if (Page?.Texture is { } shown)
        {
            Renderer.Sprite = Sprite.Create(shown, new Rect(0, 0, shown.Width, shown.Height), new Vector2(0.5f, 0.5f), PixelsPerUnit);
        }

        IsActivated = true;
    }

    public void Deactivate()
    {
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = null;
        }

        foreach (var texture in Textures)
        {
            texture.Deactivate();
        }

        IsActivated = false;
    }

    /// <summary>Fills every active texture.</summary>
    public void ClearAll(Color32 color)
    {
        foreach (var texture in Textures)
        {
            if (texture.IsActive)
            {
                texture.Clear(color);
            }
        }
    }

    /// <summary>
    /// Texture coordinates (0..1, row 0 at the bottom) under a world point, through the renderer's inverse
    /// transform; false outside the page.
    /// </summary>
    public bool TryGetCoords(Vector3 world, out Vector2 coords)
    {
        coords = default;
        if (GetComponent<SpriteRenderer>() is not { Sprite: { } sprite } renderer)
        {
            return false;
        }

        var local = Transform.WorldToLocal(world);
        var bounds = sprite.Bounds;
        if (bounds.width <= 0f || bounds.height <= 0f)
        {
            return false;
        }

        var u = (local.x - bounds.x) / bounds.width;
        var v = (local.y - bounds.y) / bounds.height;
        if (renderer.FlipX)
        {
            u = 1f - u;
        }

        if (renderer.FlipY)
        {
            v = 1f - v;
        }

        coords = new Vector2(u, v);
        return u >= 0f && u <= 1f && v >= 0f && v <= 1f;
    }

    protected internal override void OnEnabled() => s_Enabled.Add(this);

    protected internal override void OnDisabled() => s_Enabled.Remove(this);

    protected internal override void OnDestroyed() => Deactivate();

    internal void FlushAll()
    {
        foreach (var texture in Textures)
        {
            texture.Flush();
        }
    }
}
