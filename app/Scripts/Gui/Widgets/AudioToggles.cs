using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Utils;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.Gui.Widgets;

/// <summary>
/// The hub menu's music and sound switches in its top right corner: big icon buttons with a crossed-out mark while
/// off, a knob that slides to the side and a darker look while held (the press answers with the tap, as on every button).
/// </summary>
public static class AudioToggles
{
    public const string MusicName = "MusicToggle";
    public const string SoundName = "SoundToggle";

    /// <summary>Side of each switch at the 1280-wide reference: 8.6 % of the width, above the 4.5 % a finger needs.</summary>
    public const float Size = 110f;

    public static (ToggleMusicWidget Music, ToggleSFXWidget Sound) Build(Transform parent)
    {
        var music = Toggle<ToggleMusicWidget>(MusicName, parent, "Art/Shared/Icons/MusicOn", new Vector2(-205, -80));
        var sound = Toggle<ToggleSFXWidget>(SoundName, parent, "Art/Shared/Icons/SoundOn", new Vector2(-80, -80));
        return (music, sound);
    }

    private static T Toggle<T>(string name, Transform parent, string icon, Vector2 position)
        where T : QuilToggleWidget, new()
    {
        var body = HubUi.Place(name, parent, position, new Vector2(Size, Size), new Vector2(1f, 1f));
        HubUi.Picture(body, "Art/Shared/Buttons/ButtonBlue").PreserveAspect = false;
        var glyph = HubUi.Picture(HubUi.Place("Icon", body, new Vector2(0, 10), new Vector2(70, 70)), icon);
        glyph.RaycastTarget = false;
        var crossed = HubUi.Picture(HubUi.Place("Off", body, new Vector2(0, 10), new Vector2(78, 78)), "Art/Shared/Icons/Crossed");
        crossed.RaycastTarget = false;
        // A small slot under the icon; its knob slides right for on and left for off.
        var track = HubUi.Place("Track", body, new Vector2(0, -32), new Vector2(64, 16));
        HubUi.Picture(track, null, HubUi.Ink).RaycastTarget = false;
        var knob = HubUi.Place("Knob", track, Vector2.Zero, new Vector2(24, 16));
        HubUi.Picture(knob, null, HubUi.Cream).RaycastTarget = false;

        var toggle = body.Object.AddComponent<T>();
        toggle.m_Panel = track;
        toggle.m_Handle = knob;
        toggle.m_OffStateImages = [crossed];
        var button = body.Object.AddComponent<Button>();
        toggle.m_HandleButton = button;
        var feedback = body.Object.AddComponent<ButtonFeedbackDelegate>();
        feedback.m_Button = button;
        feedback.m_ImageTargets = [glyph];
        feedback.m_UseBrightnessOnly = true;
        return toggle;
    }
}
