using _App.Games.TicTacToe.Rules;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace _App.Games.TicTacToe.UI.Utils;

/// <summary>Makes the cells of a fixed-column grid square and as large as its rectangle allows.</summary>
public sealed class GridLayoutResizer : Component
{
    public bool m_ResizeOnCreate;
    public GridLayout? m_GridLayout;
    public RectangleTransform? m_RectTransform;
    public SizeFitter? m_ContentSizeFitter;

    public void Resize()
    {
        if (m_GridLayout is not { } grid || m_RectTransform is not { } rect)
        {
            return;
        }

        var n = Math.Max(1, grid.ConstraintCount);
        var padding = grid.Padding;
        var width = rect.Rect.width - (grid.Spacing.x * (n - 1)) - (padding.Left + padding.Right);
        var height = rect.Rect.height - (grid.Spacing.y * (n - 1)) - (padding.Top + padding.Bottom);
        var side = Math.Min(width, height) / n;
        grid.CellSize = new Vector2(side, side);
        if (m_ContentSizeFitter is { } fitter)
        {
            fitter.HorizontalFit = FitMode.PreferredSize;
            fitter.VerticalFit = FitMode.PreferredSize;
        }
    }

    protected override void OnCreate()
    {
        m_GridLayout ??= Object.GetComponent<GridLayout>();
        m_RectTransform ??= Object.RectTransform;
        m_ContentSizeFitter ??= Object.GetComponent<SizeFitter>();
        if (m_ResizeOnCreate)
        {
            Resize();
        }
    }
}

/// <summary>
/// Switches a set of images and particle textures between the blue pictures of O and the orange ones of X. Each set
/// holds the images' sprites first and the particles' textures after them.
/// </summary>
public sealed class SpriteChanger : Component
{
    public Sprite?[] m_BlueSprites = [];
    public Sprite?[] m_OrangeSprites = [];
    public Image?[] m_SpriteChanges = [];
    public ParticleEmitter?[] m_TextureChanges = [];

    public void SetType(Symbol symbol)
    {
        if (symbol == Symbol.None)
        {
            return;
        }

        var set = symbol == Symbol.O ? m_BlueSprites : m_OrangeSprites;
        for (var i = 0; i < m_SpriteChanges.Length && i < set.Length; i++)
        {
            if (m_SpriteChanges[i] is { } image)
            {
                image.Sprite = set[i];
            }
        }

        for (var j = 0; j < m_TextureChanges.Length && j + m_SpriteChanges.Length < set.Length; j++)
        {
            if (m_TextureChanges[j] is { } particles)
            {
                particles.Texture = set[j + m_SpriteChanges.Length]?.Texture;
                // Off and on again restarts the effect with its new texture.
                particles.Object.SetActive(false);
                particles.Object.SetActive(true);
            }
        }
    }
}
