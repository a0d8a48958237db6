using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Painting;

/// <summary>
/// A drawing tool's button: shows whether the tool is the selected one and in which colour, raises
/// <see cref="Clicked"/> when tapped, and gates the <see cref="ScreenHitInput"/> on its object so only the selected
/// tool paints.
/// </summary>
public sealed class PaintToolButton : Component, IPointerClickReceiver, ITappable
{
    private bool m_Selected;
    private Color m_Tint = Color.White;

    /// <inheritdoc/>
    public bool TakesTaps => IsActiveAndEnabled;

    /// <summary>The selected look (the mark shown) and the gate on this object's hit input.</summary>
    public bool Selected
    {
        get => m_Selected;
        set
        {
            m_Selected = value;
            ApplyLook();
        }
    }

    /// <summary>The colour the button shows: the image on <see cref="TintTarget"/> takes it.</summary>
    public Color Tint
    {
        get => m_Tint;
        set
        {
            m_Tint = value;
            ApplyLook();
        }
    }

    /// <summary>Whether the package's own colour buttons may set this tool's colour.</summary>
    public bool UseColorButtons { get; set; } = true;

    /// <summary>The image tinted with <see cref="Tint"/>; null leaves the look alone.</summary>
    public Graphic? TintTarget { get; set; }

    /// <summary>Shown only while <see cref="Selected"/>; null: no mark.</summary>
    public SceneObject? SelectedMark { get; set; }

    public UiEvent Clicked { get; } = new();

    public void OnPointerClick(PointerEvent e) => Clicked.Invoke();

    /// <summary>A tool template's copy keeps its look and its marks, remapped into the copied tree.</summary>
    protected internal override void CopyStateFrom(Component source, ObjectCopier copier)
    {
        base.CopyStateFrom(source, copier);
        var from = (PaintToolButton)source;
        m_Selected = from.m_Selected;
        m_Tint = from.m_Tint;
        UseColorButtons = from.UseColorButtons;
        TintTarget = from.TintTarget is { } target ? copier.Remap(target) : null;
        SelectedMark = from.SelectedMark is { } mark ? copier.Remap(mark) : null;
    }

    private void ApplyLook()
    {
        if (TintTarget is { IsDestroyed: false } graphic)
        {
            graphic.Color = m_Tint;
        }

        if (SelectedMark is { IsDestroyed: false } mark)
        {
            mark.SetActive(m_Selected);
        }
    }
}
