using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.UITools;

/// <summary>Insets its object's clip by fractions of its size, so the cut-off scales with the element.</summary>
public class RectMask2DAdvanced : Component
{
    public float m_Top;

    public float m_Bottom;

    public float m_Right;

    public float m_Left;

    private ClipRect? m_Mask;
    private RectangleTransform? m_RectTransform;

    protected override void OnEnabled()
    {
        m_Mask = GetComponent<ClipRect>();
        m_RectTransform = Transform as RectangleTransform;
        RecalculatePadding();
    }

    /// <summary>Sets the clip's padding from the current size; later size changes need another call.</summary>
    public void RecalculatePadding()
    {
        if (m_Mask is not { IsDestroyed: false } mask || m_RectTransform is not { IsDestroyed: false } rect)
        {
            return;
        }

        var w = rect.Rect.width;
        var h = rect.Rect.height;
        mask.Padding = new Vector4(w * m_Left, h * m_Bottom, w * m_Right, h * m_Top);
    }
}
