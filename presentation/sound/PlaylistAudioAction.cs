using Quillmar.Engine;
using Quillmar.Engine.Audio;
using Quillmar.Engine.Timing;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Presentation.Sound;

/// <summary>
/// Music: the playlist's clips one after another without a gap. Two sources take turns; each song is scheduled on the
/// audio clock to start on the sample its predecessor ends on, and the next one is prepared on the idle source about
/// ten seconds ahead, once that source has finished its own song.
/// </summary>
public sealed class PlaylistAudioAction : IAudioAction
{
    /// <summary>How far ahead of the current song's end the next one is prepared.</summary>
    public const double PrepareAhead = 10.0;

    /// <summary>How far ahead of the clock the first song is scheduled.</summary>
    public const double FirstSongDelay = 0.1;

    private AudioClipSettings? m_AudioClip1;
    private AudioClipSettings? m_AudioClip2;
    private AudioSource? m_AudioSource1;
    private AudioSource? m_AudioSource2;
    private AudioActionSettings? m_Settings;
    private IAudioSourceProvider? m_AudioSourceProvider;
    private bool m_Stop;
    private bool m_Paused;
    private double m_CurrentClipEndTime;
    private bool m_FirstAudioSource;
    private bool m_PreparingNewSong;
    private double m_PausedAt;
    private int m_FailedLoads;
    private readonly int m_Id;

    public PlaylistAudioAction(AudioActionSettings settings)
    {
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_Id = settings.ID;
        m_CurrentClipEndTime = -1;
    }

    public int ActionSettingsId => m_Id;

    public bool Enabled => m_Settings?.Enabled ?? false;

    public bool PauseOnly => m_Settings?.PauseOnly ?? false;

    public bool Paused => m_Paused;

    public bool Stopped => m_Stop;

    /// <summary>Audio clock time the most recently scheduled song ends at, without a pause still running; -1 before the first.</summary>
    public double CurrentClipEndTime => m_CurrentClipEndTime;

    public AudioSource? Source1 => m_AudioSource1;

    public AudioSource? Source2 => m_AudioSource2;

    private static double Clock => AudioSystem.Current?.Now ?? 0;

    /// <summary>Clears the stopped and paused state, except of a paused playlist that is already scheduled: that one resumes.</summary>
    public void Init()
    {
        if (m_Paused && m_CurrentClipEndTime >= 0 && !m_Stop)
        {
            return;
        }

        m_Stop = false;
        m_Paused = false;
        m_CurrentClipEndTime = -1;
    }

    public async Task Play(AudioController playOnController, IAudioSourceProvider audioSourceProvider)
    {
        ArgumentNullException.ThrowIfNull(playOnController);
        m_AudioSourceProvider = audioSourceProvider ?? throw new ArgumentNullException(nameof(audioSourceProvider));
        if (!m_AudioSource1.IsValidObject())
        {
            m_AudioSource1 = audioSourceProvider.Get();
        }

        if (!m_AudioSource2.IsValidObject())
        {
            m_AudioSource2 = audioSourceProvider.Get();
        }

        if (m_Stop)
        {
            return;
        }

        var group = m_Settings?.GetMixerGroup();
        foreach (var source in (ReadOnlySpan<AudioSource?>)[m_AudioSource1, m_AudioSource2])
        {
            if (source.IsValidObject())
            {
                source!.Transform.SetParent(playOnController.Transform, keepWorldPlacement: false);
                source.Group = group;
            }
        }

        // Playing a paused playlist resumes it; one that already has its songs scheduled goes on where it was.
        if (m_Paused)
        {
            Pause(false);
            if (m_CurrentClipEndTime >= 0)
            {
                return;
            }
        }

        if (m_AudioSource1 is { } first)
        {
            m_AudioClip1 = await SetUpSong(first);
        }

        m_FirstAudioSource = true;
    }

    public void Update(float deltaTime)
    {
        if (m_Paused || m_Stop || m_PreparingNewSong || Clock <= m_CurrentClipEndTime - PrepareAhead)
        {
            return;
        }

        // The idle source held the song before the current one; it is reused only once that song has finished.
        var useFirst = !m_FirstAudioSource;
        var idle = useFirst ? m_AudioSource1 : m_AudioSource2;
        if (!idle.IsValidObject() || idle!.IsPlaying)
        {
            return;
        }

        m_FirstAudioSource = useFirst;
        idle.Clip = null;
        ref var recorded = ref useFirst ? ref m_AudioClip1 : ref m_AudioClip2;
        recorded?.AudioClipSource.UnloadAsset();
        recorded = null;
        PrepareNext(idle, useFirst).Forget("Playlist " + m_Id);
    }

    public bool IsPlaying() => (m_AudioSource1.IsValidObject() || m_AudioSource2.IsValidObject()) && !m_Stop;

    public void KeepAlive()
    {
    }

    /// <summary>Holds both sources; a resume moves the schedule on by the pause's length on the audio clock.</summary>
    public void Pause(bool pause)
    {
        if (m_Stop || pause == m_Paused)
        {
            return;
        }

        m_Paused = pause;
        var now = Clock;
        if (pause)
        {
            m_PausedAt = now;
        }
        else if (m_CurrentClipEndTime >= 0)
        {
            m_CurrentClipEndTime += now - m_PausedAt;
        }

        Hold(m_AudioSource1, pause);
        Hold(m_AudioSource2, pause);
    }

    public void Stop()
    {
        if (!IsPlaying())
        {
            return;
        }

        m_Stop = true;
        m_AudioSource1?.Stop();
        m_AudioSource2?.Stop();
    }

    public void FinishAndReturn()
    {
        m_Stop = true;
        m_AudioClip1?.AudioClipSource.UnloadAsset();
        m_AudioClip2?.AudioClipSource.UnloadAsset();
        m_AudioClip1 = m_AudioClip2 = null;
        if (m_AudioSource1.IsValidObject())
        {
            Release(m_AudioSource1!, m_AudioSourceProvider);
        }

        if (m_AudioSource2.IsValidObject())
        {
            Release(m_AudioSource2!, m_AudioSourceProvider);
        }

        m_AudioSource1 = m_AudioSource2 = null;
        m_AudioSourceProvider = null;
        m_Settings = null;
    }

    /// <summary>Silences a borrowed source, clears what the sound left on it and gives it back.</summary>
    internal static void Release(AudioSource source, IAudioSourceProvider? provider)
    {
        source.Stop();
        source.Clip = null;
        source.Group = null;
        source.EndTime = null;
        source.Loop = false;
        provider?.Return(source);
    }

    private static void Hold(AudioSource? source, bool pause)
    {
        if (!source.IsValidObject())
        {
            return;
        }

        if (pause)
        {
            source!.Pause();
        }
        else
        {
            source!.Resume();
        }
    }

    private async Task PrepareNext(AudioSource source, bool first)
    {
        var entry = await SetUpSong(source);
        if (entry is null && !m_Stop)
        {
            // Nothing was scheduled: the next try uses the same idle source again.
            m_FirstAudioSource = !first;
        }

        if (first)
        {
            m_AudioClip1 = entry;
        }
        else
        {
            m_AudioClip2 = entry;
        }
    }

    /// <summary>Loads the next clip and schedules it on <paramref name="source"/>; the entry, or null when nothing was scheduled.</summary>
    private async Task<AudioClipSettings?> SetUpSong(AudioSource source)
    {
        m_PreparingNewSong = true;
        if (m_Settings?.GetAudioClip() is not { } entry)
        {
            // No clip to play: the playlist stays silent, holding its sources until stopped.
            return null;
        }

        var clip = await entry.AudioClipSource.LoadObject<AudioClip>();
        if (m_Stop || clip is null || m_Settings is not { } settings || !source.IsValidObject())
        {
            entry.AudioClipSource.UnloadAsset();
            if (!m_Stop && clip is null)
            {
                OnLoadFailed();
            }

            return null;
        }

        m_FailedLoads = 0;
        var now = Clock;
        // A song set up during a pause is scheduled as if the pause were over, then held with the others.
        var held = m_Paused ? now - m_PausedAt : 0;
        if (m_CurrentClipEndTime < 0)
        {
            m_CurrentClipEndTime = now + FirstSongDelay - held;
        }

        var start = m_CurrentClipEndTime + held;
        if (start < now)
        {
            // Too late for the seam (a slow load): start now and keep the rest of the schedule from here.
            start = now;
            m_CurrentClipEndTime = now - held;
        }

        var length = clip.Samples / (double)clip.Frequency;
        var from = length * Math.Clamp(entry.StartPos, 0f, 1f);
        var to = Math.Max(from, length * Math.Clamp(entry.EndPos, 0f, 1f));
        source.Loop = false;
        source.Clip = clip;
        source.Time = from;
        source.EndTime = to;
        source.Volume = Math.Clamp(entry.Volume, 0f, 1f) * Math.Clamp(settings.MasterVolume, 0f, 1f);
        source.PlayAt(start);
        if (m_Paused)
        {
            source.Pause();
        }

        m_PreparingNewSong = false;
        m_CurrentClipEndTime += to - from;
        return entry;
    }

    private void OnLoadFailed()
    {
        m_FailedLoads++;
        if (m_FailedLoads < (m_Settings?.Clips.Length ?? 0))
        {
            // Another clip is chosen at the next update.
            m_PreparingNewSong = false;
            return;
        }

        // A whole round failed: stay silent rather than retry every frame.
        Log.Error($"Playlist \"{m_Settings?.Name}\" could not load any of its clips; it stays silent.");
    }
}
