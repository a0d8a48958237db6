using Quillmar.Engine.Animation;
using Quillmar.Engine.UI;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>The full-screen cover a game's screen fades over its content when a level starts or ends.</summary>
public static class CoverFade
{
    /// <summary>Opaque at once, then clear over <paramref name="seconds"/>, letting taps through; hidden once clear.</summary>
    public static Tween Clear(CanvasGroup cover, float seconds)
    {
        ArgumentNullException.ThrowIfNull(cover);
        cover.Object.SetActive(true);
        cover.BlocksRays = false;
        cover.Alpha = 1f;
        var fade = Tween.To(() => cover.Alpha, a => cover.Alpha = a, 0f, seconds);
        // Dies with the cover: a game scene closed within the fade leaves nothing to finish.
        fade.Target = cover;
        fade.OnComplete = () => cover.Object.SetActive(false);
        return fade;
    }

    /// <summary>From clear to opaque over <paramref name="seconds"/>, catching every tap meanwhile.</summary>
    public static Tween Close(CanvasGroup cover, float seconds)
    {
        ArgumentNullException.ThrowIfNull(cover);
        cover.Object.SetActive(true);
        cover.BlocksRays = true;
        cover.Alpha = 0f;
        var fade = Tween.To(() => cover.Alpha, a => cover.Alpha = a, 1f, seconds);
        fade.Target = cover;
        return fade;
    }
}
