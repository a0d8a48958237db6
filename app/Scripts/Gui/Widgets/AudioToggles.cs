using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Utils;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Presentation.Sound;

namespace _App.Hub.Scripts.Gui.Widgets;

/// <summary>
/// The hub menu's music and sound switches in its top right corner: big icon buttons with a crossed-out mark while
/// off, a knob that slides to the side, a tap sound and a darker look while held.
/// </summary>
public static class AudioToggles
{
    public const string MusicName = "MusicToggle";
    public const string SoundName = "SoundToggle";

    /// <summary>Side of each switch at the 1280-wide reference: 8.6 % of the width, above the 4.5 % a finger needs.</summary>
    public const float Size = 110f;

    private const int TapSound = 0;

    public static (ToggleMusicWidget Music, ToggleSFXWidget Sound) Build(Transform parent)
    {
        var music = Toggle<ToggleMusicWidget>(MusicName, parent, "Art/Shared/Icons/MusicOn", new Vector2(-205, -80));
        var sound = Toggle<ToggleSFXWidget>(SoundName, parent, "Art/Shared/Icons/SoundOn", new Vector2(-80, -80));
        return (music, sound);
    }

    private static T Toggle<T>(string name, Transform parent, string icon, Vector2 position)
        where T : QuilToggleWidget, new()
    {
        var track = HubUi.Place(name, parent, position, new Vector2(Size, Size), new Vector2(1f, 1f));
        HubUi.Picture(track, "Art/Shared/Buttons/ButtonBlue").PreserveAspect = false;
        var glyph = HubUi.Picture(HubUi.Place("Icon", track, new Vector2(0, 8), new Vector2(78, 78)), icon);
        glyph.RaycastTarget = false;
        var crossed = HubUi.Picture(HubUi.Place("Off", track, new Vector2(0, 8), new Vector2(84, 84)), "Art/Shared/Icons/Crossed");
        crossed.RaycastTarget = false;
        var knob = HubUi.Place("Knob", track, new Vector2(0, -38), new Vector2(26, 18));
        HubUi.Picture(knob, null, HubUi.Cream).RaycastTarget = false;

        var toggle = track.Object.AddComponent<T>();
        toggle.m_Panel = track;
        toggle.m_Handle = knob;
        toggle.m_OffStateImages = [crossed];
        var button = track.Object.AddComponent<Button>();
        toggle.m_HandleButton = button;
        var feedback = track.Object.AddComponent<ButtonFeedbackDelegate>();
        feedback.m_Button = button;
        feedback.m_ImageTargets = [glyph];
        feedback.m_UseBrightnessOnly = true;
        // Set like a designer's handler, so the toggle's own wiring keeps it.
        var tap = track.Object.AddComponent<SoundPlayer>();
        tap.PlayOnEvent = PlayOnAction.CustomEvent;
        tap.Action = new AudioActionSettingsId(TapSound);
        button.Clicked.AddPersistentListener(tap.Play);
        return toggle;
    }
}
