using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.UI;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    None,
    ColorTint,
}

/// <summary>The state colours of a control; each multiplies the target graphic's own colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Selected;
    public Color Disabled;

    /// <summary>Scales the state colour (1 leaves it).</summary>
    public float Multiplier;

    /// <summary>Seconds a change of state takes.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f, 1f),
        Pressed = new Color(0.78f, 0.78f, 0.78f, 1f),
        Selected = new Color(0.96f, 0.96f, 0.96f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        Multiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>The visual state of a control.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of pressable controls: interactable flag (own and of canvas groups above), pressed and hover state, and the
/// colour tint of the target graphic as a state multiplier that fades over a short time.
/// </summary>
public abstract class Selectable : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver, IPointerExitReceiver, ITappable
{
    [Serialization.Serialized]
    private bool m_Interactable = true;

    [Serialization.Serialized]
    private Graphic? m_TargetGraphic;

    [Serialization.Serialized]
    public Transition Transition = Transition.ColorTint;

    [Serialization.Serialized]
    public ColorBlock Colors = ColorBlock.Default;

    [Serialization.Serialized]
    private bool m_AnswersPress = true;

    private bool m_Pressed;
    private bool m_Hovered;
    private Color m_TintFrom = Color.White;
    private Color m_TintTo = Color.White;
    private float m_FadeElapsed;
    private float m_FadeDuration;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            m_Interactable = value;
            ApplyState(instant: false);
        }
    }

    /// <summary>The graphic the state colours tint; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic ?? Object?.GetComponent<Graphic>();
        set
        {
            m_TargetGraphic = value;
            ApplyState(instant: true);
        }
    }

    /// <summary>Own flag, and every live canvas group above allows interaction.</summary>
    public bool IsInteractable => m_Interactable && CanvasGroup.Combined(Transform).Interactable;

    /// <inheritdoc/>
    public bool TakesTaps => IsActiveAndEnabled && IsInteractable;

    /// <inheritdoc/>
    public bool AnswersPress
    {
        get => m_AnswersPress;
        set => m_AnswersPress = value;
    }

    public SelectionState State => !IsInteractable ? SelectionState.Disabled
        : m_Pressed ? SelectionState.Pressed
        : m_Hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable)
        {
            return;
        }

        m_Pressed = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        m_Pressed = false;
        ApplyState(instant: false);
    }

    public void OnPointerEnter(PointerEvent e)
    {
        m_Hovered = true;
        ApplyState(instant: false);
    }

    public void OnPointerExit(PointerEvent e)
    {
        m_Hovered = false;
        ApplyState(instant: false);
    }

    protected internal override void OnEnabled()
    {
        s_Live.Add(this);
        ApplyState(instant: true);
    }

    protected internal override void OnDisabled()
    {
        s_Live.Remove(this);
        m_Pressed = false;
        m_Hovered = false;
        if (TargetGraphic is { } graphic)
        {
            graphic.StateTint = Color.White;
        }
    }

    internal static HashSet<Selectable> Live => s_Live;

    /// <summary>Its tint is still fading to its state's colour.</summary>
    public bool IsFading => m_FadeDuration > 0f && m_FadeElapsed < m_FadeDuration;

    /// <summary>Some live selectable's tint is still fading, so what it draws is about to change.</summary>
    public static bool AnyFading
    {
        get
        {
            foreach (var selectable in s_Live)
            {
                if (selectable.IsFading)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal static void ResetRegistry() => s_Live.Clear();

    private static readonly HashSet<Selectable> s_Live = [];

    /// <summary>Moves the tint fade on (the layout step calls it once per frame with the unscaled delta).</summary>
    internal void AdvanceTint(float unscaledDelta)
    {
        var wanted = WantedTint();
        if (wanted != m_TintTo)
        {
            StartFade(wanted, instant: false);
        }

        var graphic = TargetGraphic;
        if (graphic is null)
        {
            return;
        }

        m_FadeElapsed += unscaledDelta;
        var t = m_FadeDuration <= 0 ? 1f : Maths.Clamp01(m_FadeElapsed / m_FadeDuration);
        graphic.StateTint = Color.Lerp(m_TintFrom, m_TintTo, t);
    }

    private Color WantedTint()
    {
        if (Transition != Transition.ColorTint)
        {
            return Color.White;
        }

        var colour = State switch
        {
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Selected => Colors.Selected,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
        return colour * Colors.Multiplier;
    }

    private void ApplyState(bool instant)
    {
        if (Object is null)
        {
            return;
        }

        StartFade(WantedTint(), instant);
    }

    private void StartFade(Color target, bool instant)
    {
        var graphic = TargetGraphic;
        m_TintFrom = graphic?.StateTint ?? Color.White;
        m_TintTo = target;
        m_FadeElapsed = 0f;
        m_FadeDuration = instant ? 0f : Colors.FadeDuration;
        if (instant && graphic is not null)
        {
            graphic.StateTint = target;
        }
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => ComponentCopy.Copy(source, this, copier);
}
