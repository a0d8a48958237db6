using Quillmar.Engine;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.UITools;

/// <summary>Sets an image's pixel density from its height, so a sliced frame keeps its border look at any size.</summary>
public class PixelPerUnitConvertor : Component
{
    public Image? m_Image;

    public RectangleTransform? m_RectTransform;

    protected override void OnCreate() => RecalculateRation();

    protected override void OnEnabled() => RecalculateRation();

    public void RecalculateRation()
    {
        if (m_Image is not { IsDestroyed: false })
        {
            m_Image = GetComponent<Image>();
        }

        if (m_RectTransform is not { IsDestroyed: false })
        {
            m_RectTransform = Transform as RectangleTransform;
        }

        if (m_Image?.Sprite is not { } sprite || m_RectTransform is not { } rect || rect.Rect.height <= 0f)
        {
            return;
        }

        m_Image.PixelsPerUnitMultiplier = sprite.Texture.Height / rect.Rect.height;
    }
}
