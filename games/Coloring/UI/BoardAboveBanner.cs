using _App.Hub.Scripts.Ads;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Ads.Core;
using PlatformScreen = Quillmar.Engine.Platform.Screen;

namespace _App.Games.Coloring.UI;

/// <summary>
/// Draws the painting board (page, tools and palettes) above the banner's strip by scaling it down from its top edge,
/// instead of taking the strip from its layout: the page's shape, which a saved page must match, stays the shape the
/// board's reference layout gives it whether a banner shows or not.
/// </summary>
public sealed class BoardAboveBanner : Component
{
    private IAdsService? m_Ads;
    private Action? m_Moved;
    private Canvas? m_Canvas;
    private float m_Kept = -1f;
    private Vector2 m_Size;

    /// <summary>Keeps <paramref name="board"/> above the strip of <paramref name="ads"/>; <paramref name="moved"/> runs after each change.</summary>
    public static BoardAboveBanner Keep(RectangleTransform board, IAdsService? ads, Action? moved)
    {
        ArgumentNullException.ThrowIfNull(board);
        var keeper = board.Object.GetComponent<BoardAboveBanner>() ?? board.Object.AddComponent<BoardAboveBanner>();
        keeper.m_Ads = ads;
        keeper.m_Moved = moved;
        keeper.Apply();
        return keeper;
    }

    /// <summary>The share of its height the board is drawn at now.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Scales the board for the strip the banner is given now.</summary>
    public void Apply()
    {
        if (IsDestroyed || Transform is not RectangleTransform rect)
        {
            return;
        }

        m_Canvas ??= rect.Object.GetComponentInParent<Canvas>();
        var factor = m_Canvas?.ScaleFactor is > 0f and var f ? f : 1f;
        var kept = (PlatformScreen.SafeArea.y + BannerSpace.StripOf(m_Ads).height) / factor;
        m_Kept = kept;
        m_Size = rect.Rect.Size;
        var height = m_Size.y;
        Scale = height <= 0f ? 1f : Math.Clamp((height - kept) / height, 0.1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, 0f);
        rect.LocalScale = new Vector3(Scale, Scale, 1f);
        m_Moved?.Invoke();
    }

    protected override void OnRectResized() => Apply();

    // The strip and the canvas's scale can change without the board's size changing.
    protected override void OnFrame()
    {
        if (Transform is not RectangleTransform rect)
        {
            return;
        }

        var factor = m_Canvas?.ScaleFactor is > 0f and var f ? f : 1f;
        var kept = (PlatformScreen.SafeArea.y + BannerSpace.StripOf(m_Ads).height) / factor;
        if (kept != m_Kept || rect.Rect.Size != m_Size)
        {
            Apply();
        }
    }
}
