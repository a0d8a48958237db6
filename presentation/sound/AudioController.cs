using Quillmar.Engine;
using Quillmar.Engine.Serialization;

namespace Quillmar.Presentation.Sound;

/// <summary>
/// A place sounds play from: one-shots and at most one sounding playlist. The manager's main controller is one of these.
/// </summary>
public sealed class AudioController : Component
{
    private IAudioAction? m_Playlist;

    /// <summary>The controller's current playlist, sounding or paused.</summary>
    public IAudioAction? Playlist => m_Playlist;

    public IAudioAction? PlaySong(AudioActionSettingsId actionId) => AudioManager.Instance?.PlayAction(this, actionId, null);

    /// <summary>Replaces the controller's playlist: a sounding one is paused when it only pauses, otherwise stopped.</summary>
    public IAudioAction? PlayPlaylist(AudioActionSettingsId actionId)
    {
        if (m_Playlist is { } current && current.IsPlaying())
        {
            if (current.PauseOnly)
            {
                current.Pause(true);
            }
            else
            {
                current.Stop();
                m_Playlist = null;
            }
        }

        m_Playlist = AudioManager.Instance?.PlayPlaylist(this, actionId, null, null);
        return m_Playlist;
    }
}

/// <summary>Places the manager's main controller at this object; a higher priority wins, the first place holds.</summary>
public sealed class MainAudioControllerParent : Component
{
    [Serialized]
    private int m_Priority;

    public int Priority
    {
        get => m_Priority;
        set => m_Priority = value;
    }

    protected override void OnFrame() => AudioManager.Instance?.SetMainAudioControllerPosition(m_Priority, Transform.Position);
}
