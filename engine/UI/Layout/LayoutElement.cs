/*
 * Lets one rectangle dictate the sizes that Layout reads for it. Layout's size lookup takes any
 * value of 0 or more from here in place of what other components on the object report, and skips
 * negative ones. Changes go through Set, which marks the layout chain for the next layout step.
 */
namespace Quillmar.Engine.UI;

/// <summary>Overrides the sizes a rectangle reports to its layout group; -1 leaves a value to the content.</summary>
public sealed class LayoutElement : Component, ILayoutSource
{
    /// <summary>
    /// LayoutGroup.Children honours this only while the component is enabled. Layout still visits
    /// the rectangle, so groups inside it are laid out as usual.
    /// </summary>
    [Serialization.Serialized]
    private bool m_IgnoreLayout;

    /// <summary>
    /// Zero is a real override, so unset has to be negative.
    /// </summary>
    [Serialization.Serialized]
    private float m_MinWidth = -1f;

    [Serialization.Serialized]
    private float m_MinHeight = -1f;

    /// <summary>
    /// Layout.GetPreferred raises this to the minimum: 50 with a minimum of 80 yields 80.
    /// </summary>
    [Serialization.Serialized]
    private float m_PreferredWidth = -1f;

    [Serialization.Serialized]
    private float m_PreferredHeight = -1f;

    [Serialization.Serialized]
    private float m_FlexibleWidth = -1f;

    [Serialization.Serialized]
    private float m_FlexibleHeight = -1f;

    /// <summary>Groups leave this rectangle alone and do not count it.</summary>
    public bool IgnoreLayout
    {
        get => m_IgnoreLayout;
        set => Set(ref m_IgnoreLayout, value);
    }

    public float MinWidth
    {
        get => m_MinWidth;
        set => Set(ref m_MinWidth, value);
    }

    public float MinHeight
    {
        get => m_MinHeight;
        set => Set(ref m_MinHeight, value);
    }

    public float PreferredWidth
    {
        get => m_PreferredWidth;
        set => Set(ref m_PreferredWidth, value);
    }

    public float PreferredHeight
    {
        get => m_PreferredHeight;
        set => Set(ref m_PreferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => m_FlexibleWidth;
        set => Set(ref m_FlexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => m_FlexibleHeight;
        set => Set(ref m_FlexibleHeight, value);
    }

    /// <summary>
    /// Layout skips disabled components, so switching this one on or off changes the reported
    /// sizes.
    /// </summary>
    protected internal override void OnEnabled() => MarkDirty();

    protected internal override void OnDisabled() => MarkDirty();

    private void Set<T>(ref T field, T value)
    {
        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (Transform is RectangleTransform rect)
        {
            Layout.MarkDirty(rect);
        }
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => ComponentCopy.Copy(source, this, copier);
}
