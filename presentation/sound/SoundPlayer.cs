using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;

namespace Quillmar.Presentation.Sound;

/// <summary>When a <see cref="SoundPlayer"/> plays by itself.</summary>
public enum PlayOnAction
{
    /// <summary>Only an explicit <see cref="SoundPlayer.Play"/> call.</summary>
    CustomEvent = 0,
    ClickDown = 1,

    /// <summary>A completed click.</summary>
    ClickUp = 2,
    OnEnable = 3,
}

/// <summary>What the sound and music players share: the action they play and the controller it plays on.</summary>
public abstract class AudioActionPlayer : Component
{
    [Serialized]
    private AudioController? m_ParentController;

    [Serialized]
    private AudioActionSettingsId m_Action = new();

    /// <summary>Where the sound plays; the manager's main controller when null.</summary>
    public AudioController? ParentController
    {
        get => m_ParentController;
        set => m_ParentController = value;
    }

    public AudioActionSettingsId Action
    {
        get => m_Action;
        set => m_Action = value ?? new AudioActionSettingsId();
    }

    /// <summary>The controller to play on now; null while there is no sound system.</summary>
    protected AudioController? Controller => m_ParentController ?? AudioManager.Instance?.GetMainController();
}

/// <summary>A sound effect on an object: played on a press, a click, when enabled, or when asked.</summary>
public sealed class SoundPlayer : AudioActionPlayer, IPointerDownReceiver, IPointerClickReceiver
{
    [Serialized]
    private PlayOnAction m_PlayOnEvent = PlayOnAction.OnEnable;

    public PlayOnAction PlayOnEvent
    {
        get => m_PlayOnEvent;
        set => m_PlayOnEvent = value;
    }

    public void Play() => Controller?.PlaySong(Action);

    public void OnPointerDown(PointerEvent e)
    {
        if (m_PlayOnEvent == PlayOnAction.ClickDown)
        {
            Play();
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (m_PlayOnEvent == PlayOnAction.ClickUp)
        {
            Play();
        }
    }

    protected override void OnEnabled()
    {
        if (m_PlayOnEvent == PlayOnAction.OnEnable)
        {
            Play();
        }
    }
}

/// <summary>Music for as long as this object is enabled: started when enabled, paused or stopped when disabled.</summary>
public sealed class PlaylistPlayer : AudioActionPlayer
{
    [Serialized]
    private bool m_PlayOnEnable = true;

    [Serialized]
    private bool m_StopOnDisable = true;

    private IAudioAction? m_AudioAction;

    public bool PlayOnEnable
    {
        get => m_PlayOnEnable;
        set => m_PlayOnEnable = value;
    }

    public bool StopOnDisable
    {
        get => m_StopOnDisable;
        set => m_StopOnDisable = value;
    }

    /// <summary>The playlist this player started.</summary>
    public IAudioAction? AudioAction => m_AudioAction;

    public void Play()
    {
        if (Controller is not { } controller)
        {
            return;
        }

        if (m_AudioAction is { Stopped: false } current)
        {
            if (current.PauseOnly)
            {
                current.Pause(false);
                return;
            }

            current.Stop();
        }

        m_AudioAction = controller.PlayPlaylist(Action);
    }

    protected override void OnEnabled()
    {
        if (m_PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled()
    {
        if (!m_StopOnDisable || m_AudioAction is not { Stopped: false } current)
        {
            return;
        }

        if (current.PauseOnly)
        {
            current.Pause(true);
        }
        else
        {
            current.Stop();
            m_AudioAction = null;
        }
    }
}
