using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Painting;

/// <summary>
/// Shows a paintable page through the sprite renderer beside it: activating creates the pages and a full-texture
/// sprite of the first with a centred pivot; what was painted during a frame goes to the GPU before it is drawn.
/// The shown page catches pointer rays, so presses on it do not reach UI drawn below it.
/// </summary>
public sealed class PaintableSprite : Component, IWorldPointerTarget
{
    private Sprite? m_Sprite;

    /// <summary>The pages; the first is the one shown.</summary>
    public List<PaintableTexture> Textures { get; } = [];

    public bool IsActive => m_Sprite is not null;

    /// <summary>The page shown, once active.</summary>
    public PaintableTexture? Page => Textures.Count > 0 ? Textures[0] : null;

    // The ray reads the sprite renderer and the placements, which are tracked, and whether the page is shown.
    public bool RaysFollowDrawnState => true;

    private bool m_DrawnActive;

    internal override bool DrawnStateChanged() => DrawChanges.Differs(ref m_DrawnActive, IsActive);

    public bool CatchesRay(Vector2 screenPoint, Camera camera) =>
        IsActive && ScreenHitInput.TryGetCoords(this, camera, screenPoint, out _);

    public void Activate()
    {
        if (Textures.Count == 0)
        {
            throw new InvalidOperationException($"Paintable sprite \"{Name}\" has no textures to activate.");
        }

        foreach (var texture in Textures)
        {
            texture.Activate();
        }

        Show();
    }

    public void Deactivate()
    {
        var renderer = Object.GetComponent<SpriteRenderer>();
        if (renderer is not null && renderer.Sprite == m_Sprite)
        {
            renderer.Sprite = null;
        }

        m_Sprite = null;
        foreach (var texture in Textures)
        {
            texture.Deactivate();
        }
    }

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

    /// <summary>Shows the first page again (after an import that changed its size made a new texture).</summary>
    public void Show()
    {
        var page = Page?.Texture ?? throw new InvalidOperationException($"Paintable sprite \"{Name}\" is not active.");
        m_Sprite = Sprite.Create(page);
        var renderer = Object.GetComponent<SpriteRenderer>();
        if (renderer is not null)
        {
            renderer.Sprite = m_Sprite;
        }
    }

    /// <summary>Sends the frame's paint to the textures; hits paint in the input step, before this.</summary>
    protected internal override void OnLateFrame()
    {
        foreach (var texture in Textures)
        {
            texture.Upload();
        }
    }

    protected internal override void OnDestroyed() => Deactivate();
}
