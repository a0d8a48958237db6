using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Audio;

/// <summary>
/// A sound on an object, played on the audio clock: at once, or scheduled to the sample. It stops when the component
/// is disabled or destroyed. Not positional: every source plays at its volume wherever its object is.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioPlayback? m_Playback;
    private AudioClip? m_Clip;
    private bool m_Loop;
    private float m_Volume = 1f;
    private MixerGroup? m_Group;
    private double m_Time;
    private double? m_EndTime;

    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            m_Clip = value;
            if (m_Playback is not null)
            {
                m_Playback.Clip = value;
            }
        }
    }

    public bool Loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            if (m_Playback is not null)
            {
                m_Playback.Loop = value;
            }
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (m_Playback is not null)
            {
                m_Playback.Volume = m_Volume;
            }
        }
    }

    /// <summary>The output group; Master when null.</summary>
    public MixerGroup? Group
    {
        get => m_Group;
        set
        {
            m_Group = value;
            if (m_Playback is not null)
            {
                m_Playback.Group = value;
            }
        }
    }

    /// <summary>Playing position in clip seconds; settable before or during play.</summary>
    public double Time
    {
        get => m_Playback?.Time ?? m_Time;
        set
        {
            m_Time = value;
            if (m_Playback is not null)
            {
                m_Playback.Time = value;
            }
        }
    }

    /// <summary>Clip seconds at which a sound that does not loop ends, to the sample (null: the clip's end); pauses do not move it.</summary>
    public double? EndTime
    {
        get => m_EndTime;
        set
        {
            m_EndTime = value;
            if (m_Playback is not null)
            {
                m_Playback.EndTime = value;
            }
        }
    }

    public bool IsPlaying => m_Playback?.IsPlaying ?? false;

    /// <summary>Audio clock time the current or pending play starts at (NaN when stopped).</summary>
    public double StartTime => m_Playback?.StartTime ?? double.NaN;

    public void Play() => Playback().Play();

    /// <summary>Starts at <paramref name="clockTime"/> on the audio clock, to the sample; a time already past starts at once from <see cref="Time"/>.</summary>
    public void PlayAt(double clockTime) => Playback().PlayAt(clockTime);

    /// <summary>Holds the sound; a scheduled start not yet reached moves on by the time spent paused.</summary>
    public void Pause() => m_Playback?.Pause();

    public void Resume() => m_Playback?.Resume();

    public void Stop() => m_Playback?.Stop();

    protected internal override void OnDisabled() => m_Playback?.Stop();

    protected internal override void OnDestroyed() => m_Playback?.Stop();

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier)
    {
        var other = (AudioSource)source;
        m_Clip = other.m_Clip;
        m_Loop = other.m_Loop;
        m_Volume = other.m_Volume;
        m_Group = other.m_Group;
        m_EndTime = other.m_EndTime;
        m_Time = other.m_Playback is null ? other.m_Time : 0;
    }

    private AudioPlayback Playback()
    {
        MainThread.Check();
        if (m_Playback is null)
        {
            var system = AudioSystem.Current ?? throw new InvalidOperationException("No audio system is running.");
            m_Playback = new AudioPlayback(system) { Clip = m_Clip, Loop = m_Loop, Volume = m_Volume, Group = m_Group, Time = m_Time, EndTime = m_EndTime };
        }

        return m_Playback;
    }
}
