/*
 * Turns two stored mute flags into mixer levels. Initialize looks up the user data and audio
 * settings, so it has to run before OnStart, which pushes the stored flags to the mixer. MuteMusic
 * and MuteSFX set the level first and write the flag back only when asked. The flags are read from
 * the user data each time, so without it both count as unmuted and a change reaches the mixer
 * alone.
 */
using Quillmar.Engine.Audio;
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataModules;
using Quillmar.Presentation.Sound;

namespace _App.Hub.Scripts.Services;

/// <summary>
/// Applies the player's music and sound-effect mute choices to the mixer, and stores them in the player's common
/// data when the child changes them.
/// </summary>
public sealed class AudioService : IInitializeWithContext<IContext>, IStarteable
{
    public const float MutedDecibels = -80f;

    private AudioManager? m_AudioManager;
    private AudioSystemSettings? m_AudioSystemSettings;
    private CommonUserData? m_CommonData;

    /// <summary>
    /// Despite its name, AudioMuteAll carries the music choice alone here; the effects have their
    /// own flag.
    /// </summary>
    public bool MusicMuted => m_CommonData?.AudioMuteAll ?? false;

    public bool SFXMuted => m_CommonData?.SoundsMuteAll ?? false;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_CommonData = context.UserData?.Get<CommonUserData>(null);
        m_AudioManager = context.Services?.Get<AudioManager>();
        // The context's settings win over the audio manager's; with neither, the mixer's default
        // parameter names apply.
        m_AudioSystemSettings = context.Settings?.Get<AudioSystemSettings>() ?? m_AudioManager?.Settings;
    }

    public void DeInitialize()
    {
    }

    /// <summary>The stored choices, applied without being saved again.</summary>
    public void OnStart()
    {
        MuteMusic(MusicMuted, saveUser: false);
        MuteSFX(SFXMuted, saveUser: false);
    }

    public void MuteMusic(bool mute, bool saveUser)
    {
        SetLevel(m_AudioSystemSettings?.MusicVolumeParameter ?? AudioMixer.MusicParameter, mute);
        if (saveUser && m_CommonData is { } data)
        {
            data.AudioMuteAll = mute;
            data.MarkAsDirty(false);
        }
    }

    public void MuteSFX(bool mute, bool saveUser)
    {
        SetLevel(m_AudioSystemSettings?.SFXVolumeParameter ?? AudioMixer.SfxParameter, mute);
        if (saveUser && m_CommonData is { } data)
        {
            data.SoundsMuteAll = mute;
            data.MarkAsDirty(false);
        }
    }

    /// <summary>
    /// Unmuting writes 0, not an earlier level. Without a current audio system nothing happens.
    /// </summary>
    private static void SetLevel(string parameter, bool mute) => AudioSystem.Current?.Mixer.SetParameter(parameter, mute ? MutedDecibels : 0f);
}
