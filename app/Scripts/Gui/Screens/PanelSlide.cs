/*
 * Moves a dialog panel vertically between its resting place at y 0 and one panel height above it.
 * In and Out share Slide and finish when its tween does; a missing or destroyed panel makes them
 * return at once.
 */
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;

namespace _App.Hub.Scripts.Gui.Screens;

/// <summary>The shared dialogs' entrance and exit: the panel drops in from above its place and leaves the same way.</summary>
public static class PanelSlide
{
    public const float Seconds = 0.2f;

    public static async Task In(RectangleTransform? panel)
    {
        if (panel is null || panel.IsDestroyed)
        {
            return;
        }

        Tweens.Kill(panel);
        // A panel 400 high starts at y 400 and slides down to 0.
        panel.LocalPosition = new Vector3(0f, panel.Rect.height, 0f);
        await Slide(panel, 0f);
    }

    public static async Task Out(RectangleTransform? panel)
    {
        if (panel is null || panel.IsDestroyed)
        {
            return;
        }

        // An entrance still running would pull the panel back to 0 while this moves it up.
        Tweens.Kill(panel);
        await Slide(panel, panel.Rect.height);
    }

    private static async Task Slide(RectangleTransform panel, float y)
    {
        var tween = panel.TweenLocalPositionY(y, Seconds);
        tween.Ease = Ease.InExpo;
        await tween.Completion;
    }
}
