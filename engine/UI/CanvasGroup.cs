namespace Quillmar.Engine.UI;

/// <summary>
/// Fades, disables or lets rays through a whole subtree at once: its alpha multiplies everything below, and its
/// interactable and ray-blocking flags hold for every control below.
/// </summary>
public sealed class CanvasGroup : Component
{
    [Serialization.Serialized]
    private float m_Alpha = 1f;

    [Serialization.Serialized]
    public bool Interactable = true;

    /// <summary>Off lets pointer rays pass through every graphic below.</summary>
    [Serialization.Serialized]
    public bool BlocksRays = true;

    /// <summary>Groups above stop counting from here down.</summary>
    [Serialization.Serialized]
    public bool IgnoreParentGroups;

    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = Mathematics.Maths.Clamp01(value);
    }

    /// <summary>The product of alphas and the and of the flags of the live groups on and above <paramref name="start"/>.</summary>
    private (float, bool, bool, bool) m_Drawn;

    internal override bool DrawnStateChanged() => Rendering.DrawChanges.Differs(ref m_Drawn, (m_Alpha, Interactable, BlocksRays, IgnoreParentGroups));

    internal static (float Alpha, bool Interactable, bool BlocksRays) Combined(Transform start)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var t = start; t is not null; t = t.Parent)
        {
            var group = t.Object.GetComponent<CanvasGroup>();
            if (group is null || !group.IsActiveAndEnabled)
            {
                continue;
            }

            alpha *= group.m_Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRays;
            if (group.IgnoreParentGroups)
            {
                break;
            }
        }

        return (alpha, interactable, blocks);
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => ComponentCopy.Copy(source, this, copier);
}
