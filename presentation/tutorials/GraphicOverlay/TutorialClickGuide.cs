using Quillmar.Engine;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Framework.Tutorials.GraphicOverlay;

/// <summary>What a guide is for; kept with the guide for the overlay templates.</summary>
public enum ClickGuideType
{
    Guide = 0,
    Navigation = 1,
    Highlight = 2,
}

/// <summary>One look of the guide (a pointing hand, a glow…), chosen by name.</summary>
[Serializable]
public sealed class ClickGuideVariant
{
    public string Variant = string.Empty;

    public SceneObject? Object;
}

/// <summary>The pointer that shows the child where to tap; it may follow the highlighted element.</summary>
public class TutorialClickGuide : Component
{
    public bool IsFollowing;
    public string GuideVariant = string.Empty;
    public bool WithVariants;
    public ClickGuideVariant[] Variants = [];

    private Vector3 m_Offset;

    public bool Visible => Object.ActiveSelf;

    public virtual TutorialClickGuide WithLocalPosition(Vector3 position)
    {
        Transform.LocalPosition = position + m_Offset;
        return this;
    }

    public virtual TutorialClickGuide WithPosition(Vector3 position)
    {
        Transform.Position = position + m_Offset;
        return this;
    }

    public virtual TutorialClickGuide WithFollowing()
    {
        IsFollowing = true;
        return this;
    }

    public virtual TutorialClickGuide WithOffset(Vector3 offset)
    {
        m_Offset = offset;
        Transform.LocalPosition += offset;
        return this;
    }

    public virtual TutorialClickGuide WithGuideVariant(string name)
    {
        foreach (var variant in Variants)
        {
            variant.Object?.SetActive(variant.Variant == name);
        }

        return this;
    }

    public virtual void Show()
    {
        Object.SetActive(true);
        var single = Variants.Length == 1;
        foreach (var variant in Variants)
        {
            variant.Object?.SetActive(single || variant.Variant == GuideVariant);
        }
    }

    public virtual void Hide()
    {
        Object.SetActive(false);
        IsFollowing = false;
        m_Offset = Vector3.Zero;
        foreach (var variant in Variants)
        {
            variant.Object?.SetActive(false);
        }
    }
}
