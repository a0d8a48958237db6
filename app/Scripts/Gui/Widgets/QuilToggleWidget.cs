/*
 * Shows an on/off state through a knob's place on its track and the tint of the off-state
 * pictures. A tap runs from the button through ToggleClick and Toggle to SetState, which
 * subclasses override to store the choice. Initialize must run before taps arrive, and m_Tween
 * holds the one slide in progress.
 */
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;

namespace _App.Hub.Scripts.Gui.Widgets;

/// <summary>A switch whose knob slides along its track; the off-state pictures show only while it is off.</summary>
public class QuilToggleWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    public const float SlideSeconds = 0.15f;

    public bool m_IsOn;

    public RectangleTransform? m_Panel;

    public RectangleTransform? m_Handle;

    public Button? m_HandleButton;

    public Image[] m_OffStateImages = [];

    public Action<bool>? OnStateChanged;

    private Tween? m_Tween;

    public bool IsOn => m_IsOn;

    public virtual void Initialize(IContext context)
    {
        if (m_HandleButton is { IsDestroyed: false } button)
        {
            // Drops every listener on the button, so initialising again still leaves one toggle
            // per tap.
            button.Clicked.RemoveAllListeners();
            button.Clicked.AddListener(ToggleClick);
        }
    }

    public virtual void DeInitialize()
    {
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        base.OnHide(stayOnStack, isOnTop);
        if (!stayOnStack)
        {
            KillTween();
        }
    }

    /// <summary>Ends a running slide at once, the knob at its end.</summary>
    public void KillTween()
    {
        var tween = m_Tween;
        // Cleared before the kill: this method is also the slide's OnComplete, and a nested call
        // must find nothing left to end.
        m_Tween = null;
        if (tween is { IsAlive: true })
        {
            tween.Kill(complete: true);
        }
    }

    public void Toggle(bool animate) => SetState(!m_IsOn, animate);

    public void ToggleClick() => Toggle(true);

    public virtual void SetState(bool state, bool animate)
    {
        m_IsOn = state;
        if (m_Panel is { IsDestroyed: false } panel && m_Handle is { IsDestroyed: false } handle)
        {
            var track = panel.Rect;
            var half = handle.Rect.width / 2f;
            // Stops half a knob's width short of the track's end: with a track from -32 to 32 and
            // a knob 24 wide, x is 20 for on and -20 for off.
            var x = state ? track.XMax - half : track.XMin + half;
            KillTween();
            if (animate)
            {
                var tween = handle.TweenLocalPositionX(x, SlideSeconds);
                tween.Ease = Ease.InExpo;
                tween.OnComplete = KillTween;
                m_Tween = tween;
            }
            else
            {
                handle.LocalPosition = handle.LocalPosition with { x = x };
            }
        }

        foreach (var image in m_OffStateImages)
        {
            if (image is { IsDestroyed: false })
            {
                image.Color = state ? Color.Clear : Color.White;
            }
        }

        // Raised on every call, even with an unchanged state, and without waiting for an animated
        // slide to end.
        OnStateChanged?.Invoke(state);
    }
}
