using _App.Games.Coloring.Services;
using _App.Games.Coloring.Settings;
using _App.Games.Coloring.UI;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;

namespace _App.Games.Coloring.Gameplay;

/// <summary>
/// Binds the page of the painting screen: the outline, the region masker and the paintable page of its board, and
/// hands a saved copy of the page to the game service.
/// </summary>
public sealed class ColoringGameplayManager : Component
{
    /// <summary>The colour a cleared page takes.</summary>
    public static readonly Color32 ClearColour = new(255, 255, 255, 255);

    private PaintingBoard? m_Board;
    private ColoringGameService? m_ColoringGameService;

    public PaintingBoard? Board => m_Board;

    public SpriteRenderer? OutlineSpriteRender => m_Board?.Outline;

    public ColoringSegmentMasker? ColoringMasker => m_Board?.Masker;

    public PaintableSprite? PaintableSprite => m_Board?.Paintable;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_ColoringGameService = context.Services?.Get<ColoringGameService>();
    }

    /// <summary>Builds the board once: its interface under <paramref name="parent"/> of <paramref name="canvas"/>, the page under <paramref name="paintingParent"/>.</summary>
    public PaintingBoard Build(Canvas canvas, Transform parent, Transform? paintingParent)
    {
        m_Board ??= PaintingBoard.Build(canvas, parent, paintingParent);
        return m_Board;
    }

    /// <summary>Shows the padded outline, splits it into regions (sizing the page to it) and creates the page.</summary>
    public void Setup(Sprite outlineSprite)
    {
        ArgumentNullException.ThrowIfNull(outlineSprite);
        var board = RequireBoard();
        // The padded outline of the level before is this screen's own copy; it goes with the next level.
        if (board.Outline.Sprite is { } previous && previous != outlineSprite && previous.Texture != outlineSprite.Texture)
        {
            Objects.Destroy(previous.Texture);
        }

        board.Outline.Sprite = outlineSprite;
        board.Masker.Setup();
        board.Paintable.Deactivate();
        board.Paintable.Activate();
    }

    /// <summary>
    /// Loads a saved page; nothing happens without one, and a page that does not fit opens blank (logged) with its
    /// file kept aside, as an unreadable page file is.
    /// </summary>
    public void LoadPainting(byte[]? data, string level)
    {
        if (!RequireBoard().LoadPainting(data, level) && data is not null)
        {
            m_ColoringGameService?.KeepAsideRefusedPage(level);
        }
    }

    /// <summary>Copies the page's pixels now and lets the service encode and store them; false when nothing was stored.</summary>
    public async Task<bool> Save(ColoringWorldLevelSetting levelSetting)
    {
        ArgumentNullException.ThrowIfNull(levelSetting);
        var service = m_ColoringGameService ?? throw new InvalidOperationException($"{nameof(ColoringGameplayManager)} has no game service.");
        var page = RequireBoard().Page;
        var surface = page.Surface ?? throw new InvalidOperationException("The page is not set up; there is nothing to save.");
        var snapshot = new PageSnapshot(page.Width, page.Height, (Color32[])surface.Pixels.Clone());
        return await service.SavePainting(snapshot, levelSetting);
    }

    public void ClearAll() => m_Board?.Paintable.ClearAll(ClearColour);

    public void Cleanup() => m_Board?.Paintable.Deactivate();

    private PaintingBoard RequireBoard() => m_Board ?? throw new InvalidOperationException($"{nameof(ColoringGameplayManager)} has no board yet.");
}
