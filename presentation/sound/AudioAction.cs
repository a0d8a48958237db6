/*
 * Plays one clip on an audio source borrowed from a provider. Play borrows the source, picks and
 * loads the clip, then starts it, and the manager lists the action only once Play has completed.
 * From then on the manager's frame loop calls Update while IsPlaying is true and FinishAndReturn
 * once it is false, which gives the source back. The stop and pause flags are shared with a Play
 * still waiting on its load, so Play reads them again afterwards.
 */
using Quillmar.Engine.Audio;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Presentation.Sound;

/// <summary>
/// A one-shot sound: one clip on one borrowed source, alive for the clip's end position in seconds from its start, or
/// until stopped when it loops. Its clip stays loaded after it finishes, so the next play of the effect is instant.
/// </summary>
public sealed class AudioAction : IAudioAction
{
    private AudioSource? m_AudioSource;
    private AudioActionSettings? m_Settings;
    /// <summary>
    /// Seconds left before IsPlaying turns false for a sound that does not loop; Update counts it
    /// down, and pausing freezes it.
    /// </summary>
    private float m_Duration;
    private bool m_EndlessLoop;
    private bool m_Stop;
    private float m_ClipStartTime;
    private float m_ClipEndTime;
    private bool m_Paused;
    private IAudioSourceProvider? m_AudioSourceProvider;
    /// <summary>
    /// Copied from the settings so the id still reads correctly after FinishAndReturn drops them.
    /// </summary>
    private readonly int m_Id;

    public AudioAction(AudioActionSettings settings)
    {
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_Id = settings.ID;
    }

    public int ActionSettingsId => m_Id;

    public bool Enabled => m_Settings?.Enabled ?? false;

    public bool PauseOnly => m_Settings?.PauseOnly ?? false;

    public bool Paused => m_Paused;

    public bool Stopped => m_Stop;

    /// <summary>The source playing the sound, while it has one.</summary>
    public AudioSource? Source => m_AudioSource;

    public void Init()
    {
        m_Stop = false;
        m_Paused = false;
    }

    public async Task Play(AudioController playOnController, IAudioSourceProvider audioSourceProvider)
    {
        ArgumentNullException.ThrowIfNull(playOnController);
        m_AudioSourceProvider = audioSourceProvider ?? throw new ArgumentNullException(nameof(audioSourceProvider));
        // Borrowed before the clip is chosen, so the early return below still holds a source until
        // FinishAndReturn.
        m_AudioSource = audioSourceProvider.Get();
        if (m_Stop || m_Settings?.GetAudioClip() is not { } clip)
        {
            return;
        }

        var loaded = await clip.AudioClipSource.LoadObject<AudioClip>();
        // Stop or FinishAndReturn may have run during the load, so the flag, source and settings
        // are all checked again.
        if (m_Stop || loaded is null || !m_AudioSource.IsValidObject() || m_Settings is not { } settings)
        {
            m_Stop = true;
            clip.AudioClipSource.UnloadAsset();
            return;
        }

        var source = m_AudioSource!;
        var length = (float)loaded.Length;
        source.Transform.SetParent(playOnController.Transform, keepWorldPlacement: false);
        source.Transform.Position = playOnController.Transform.Position;
        source.Clip = loaded;
        // A 4 second clip with StartPos 0.25 and EndPos 0.75 starts at 1, ends at 3 and counts
        // down from 3.
        m_ClipEndTime = m_Duration = length * clip.EndPos;
        m_EndlessLoop = settings.Loop;
        source.Loop = settings.Loop;
        m_ClipStartTime = length * clip.StartPos;
        source.Time = m_ClipStartTime;
        // Sample-exact where it can be: a sound played once ends on its end position by itself.
        source.EndTime = settings.Loop ? null : m_ClipEndTime;
        source.Group = settings.GetMixerGroup();
        // Each factor is clamped by itself, so a clip volume of 2 with a master of 0.5 gives 0.5,
        // not 1.
        source.Volume = Math.Clamp(clip.Volume, 0f, 1f) * Math.Clamp(settings.MasterVolume, 0f, 1f);
        source.Play();
        // A pause requested during the load takes effect here.
        if (m_Paused)
        {
            source.Pause();
        }
    }

    public void Update(float deltaTime)
    {
        if (m_Paused || m_Stop)
        {
            return;
        }

        m_Duration -= deltaTime;
        if (m_AudioSource is not { } source || source.Time <= m_ClipEndTime)
        {
            return;
        }

        if (m_EndlessLoop)
        {
            source.Time = m_ClipStartTime;
        }
        else
        {
            source.Stop();
        }
    }

    /// <summary>
    /// Stays true while paused, which keeps a paused sound in the manager's list.
    /// </summary>
    public bool IsPlaying()
    {
        if (!m_AudioSource.IsValidObject() || m_Stop)
        {
            return false;
        }

        return m_EndlessLoop || m_Duration >= 0;
    }

    /// <summary>
    /// Silences the source but keeps it borrowed until FinishAndReturn; before Play has a source it
    /// does nothing.
    /// </summary>
    public void Stop()
    {
        if (!IsPlaying())
        {
            return;
        }

        m_Stop = true;
        m_Duration = -1;
        m_AudioSource?.Stop();
    }

    public void KeepAlive()
    {
        if (m_EndlessLoop)
        {
            m_Duration = m_ClipEndTime;
        }
    }

    public void Pause(bool pause)
    {
        if (m_Stop)
        {
            return;
        }

        m_Paused = pause;
        if (m_AudioSource is not { } source)
        {
            return;
        }

        if (pause)
        {
            source.Pause();
        }
        else
        {
            source.Resume();
        }
    }

    /// <summary>
    /// Clearing the source makes a second call harmless: nothing is returned twice.
    /// </summary>
    public void FinishAndReturn()
    {
        m_Stop = true;
        m_Settings = null;
        if (m_AudioSource.IsValidObject())
        {
            PlaylistAudioAction.Release(m_AudioSource!, m_AudioSourceProvider);
        }

        m_AudioSource = null;
    }
}
