using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Framework.Tutorials.GraphicOverlay;

/// <summary>The overlay's text bubble; it goes back to where it was shown from when the overlay resets.</summary>
public class TutorialHint : Component
{
    public Text? HintText;

    private Vector3? m_InitPosition;

    public virtual void Show()
    {
        m_InitPosition = Transform.LocalPosition;
        Object.SetActive(true);
    }

    public virtual void Hide() => Object.SetActive(false);

    public void Reset()
    {
        if (m_InitPosition is { } position)
        {
            Transform.LocalPosition = position;
        }
    }

    public virtual TutorialHint WithText(string text)
    {
        if (HintText is not null)
        {
            HintText.Value = text;
        }

        return this;
    }

    /// <summary>The largest size the text may grow to when it sizes itself.</summary>
    public virtual TutorialHint WithFontSize(int textSize)
    {
        if (HintText is not null)
        {
            HintText.MaxSize = textSize;
        }

        return this;
    }

    public virtual TutorialHint WithPosition(Vector3 position)
    {
        Transform.LocalPosition = position;
        return this;
    }
}
