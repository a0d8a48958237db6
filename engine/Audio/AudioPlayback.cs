using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Audio;

/// <summary>
/// One playable sound on the audio clock: what an audio source component holds. It answers position and playing
/// queries on the main thread from the clock and its own record, and tells the mixer only what changed.
/// </summary>
public sealed class AudioPlayback
{
    private readonly AudioSystem? m_System;
    private AudioClip? m_Clip;
    private bool m_Loop;
    private float m_Volume = 1f;
    private MixerGroup? m_Group;
    private double? m_EndTime;
    private State m_State;
    private int m_Voice;
    private double m_Position;      // clip seconds at m_Anchor (playing/scheduled) or now (stopped/paused)
    private double m_Anchor;        // clock time at which m_Position plays
    private double m_PausedAt;
    private bool m_PausedBeforeStart;

    /// <param name="system">The audio system to play on; the running one when null.</param>
    public AudioPlayback(AudioSystem? system = null)
    {
        m_System = system;
    }

    private enum State
    {
        Stopped,
        Scheduled,
        Playing,
        Paused,
    }

    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (value == m_Clip)
            {
                return;
            }

            Stop();
            m_Clip = value;
            m_Position = 0;
        }
    }

    public bool Loop
    {
        get => m_Loop;
        set
        {
            if (value == m_Loop)
            {
                return;
            }

            if (m_State == State.Playing && !value)
            {
                m_Position = Time;
                m_Anchor = Now;
            }

            m_Loop = value;
            if (m_Voice != 0)
            {
                System.Voices.SetLoop(m_Voice, value);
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
            if (m_Voice != 0)
            {
                System.Voices.SetVolume(m_Voice, m_Volume);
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
            if (m_Voice != 0)
            {
                System.Voices.SetGroup(m_Voice, System.GroupIndex(value));
            }
        }
    }

    /// <summary>
    /// Clip seconds at which a sound that does not loop ends, to the sample (null: the clip's end). It is a place in the
    /// clip, so pauses move it on with the sound; settable before or during play.
    /// </summary>
    public double? EndTime
    {
        get => m_EndTime;
        set
        {
            if (value is { } end && double.IsNaN(end))
            {
                throw new ArgumentException("An end position must be a number.", nameof(value));
            }

            m_EndTime = value is { } e ? Math.Max(0, e) : null;
            if (m_Voice != 0)
            {
                System.Voices.SetEnd(m_Voice, EndFrame);
            }
        }
    }

    /// <summary>True from a play or schedule until the end, a stop or a pause.</summary>
    public bool IsPlaying => m_State is State.Scheduled or State.Playing;

    /// <summary>True while a scheduled start is still ahead on the clock.</summary>
    public bool IsWaitingToStart => m_State == State.Scheduled && Now < m_Anchor
        || m_State == State.Paused && m_PausedBeforeStart;

    /// <summary>Clock time the current or pending play starts (or started) at.</summary>
    public double StartTime => m_State == State.Stopped ? double.NaN : m_Anchor;

    /// <summary>Playing position in clip seconds; settable before or during play.</summary>
    public double Time
    {
        get
        {
            if (m_State != State.Playing && m_State != State.Scheduled)
            {
                return m_Position;
            }

            var elapsed = Math.Max(0, Now - m_Anchor);
            var position = m_Position + elapsed;
            var length = m_Clip?.Length ?? 0;
            if (length <= 0)
            {
                return 0;
            }

            return m_Loop ? position % length : Math.Min(position, PlayedLength);
        }

        set
        {
            var length = m_Clip?.Length ?? 0;
            var position = Math.Clamp(double.IsNaN(value) ? 0 : value, 0, length);
            if (m_State == State.Playing && Now >= m_Anchor)
            {
                m_Anchor = Now;
            }

            m_Position = position;
            if (m_Voice != 0)
            {
                System.Voices.Seek(m_Voice, AudioFormat.SecondsToFrames(position));
            }
        }
    }

    /// <summary>Where a sound that does not loop ends, in clip seconds.</summary>
    private double PlayedLength => Math.Min(m_Clip?.Length ?? 0, m_EndTime ?? double.MaxValue);

    private long? EndFrame => m_EndTime is { } end ? AudioFormat.SecondsToFrames(end) : null;

    private AudioSystem System =>
        m_System ?? AudioSystem.Current ?? throw new InvalidOperationException("No audio system is running.");

    private double Now => (m_System ?? AudioSystem.Current)?.Now ?? 0;

    /// <summary>Starts at once from <see cref="Time"/>; restarts a sound already playing.</summary>
    public void Play()
    {
        MainThread.Check();
        Start(null);
    }

    /// <summary>Starts at <paramref name="clockTime"/> on the audio clock, to the sample; a time already past starts at once.</summary>
    public void PlayAt(double clockTime)
    {
        MainThread.Check();
        if (double.IsNaN(clockTime))
        {
            throw new ArgumentException("A clock time must be a number.", nameof(clockTime));
        }

        if (clockTime < Now)
        {
            Log.Warning($"Audio clip \"{m_Clip?.Name}\" was scheduled at {clockTime:0.###} s, already past on the audio clock ({Now:0.###} s); it starts now.");
            Start(null);
            return;
        }

        Start(clockTime);
    }

    /// <summary>Holds the sound; a start still ahead moves on by the time spent paused.</summary>
    public void Pause()
    {
        MainThread.Check();
        if (!IsPlaying)
        {
            return;
        }

        var now = Now;
        m_PausedBeforeStart = now < m_Anchor;
        if (!m_PausedBeforeStart)
        {
            m_Position = Time;
        }

        m_PausedAt = now;
        m_State = State.Paused;
        System.Voices.Pause(m_Voice);
    }

    public void Resume()
    {
        MainThread.Check();
        if (m_State != State.Paused)
        {
            return;
        }

        var now = Now;
        if (m_PausedBeforeStart)
        {
            m_Anchor += now - m_PausedAt;
            m_State = State.Scheduled;
        }
        else
        {
            m_Anchor = now;
            m_State = State.Playing;
        }

        System.Voices.Resume(m_Voice);
    }

    /// <summary>Silences the sound and rewinds to the start.</summary>
    public void Stop()
    {
        MainThread.Check();
        if (m_Voice != 0)
        {
            System.StopVoice(m_Voice);
            m_Voice = 0;
        }

        m_State = State.Stopped;
        m_Position = 0;
    }

    internal void OnVoiceFinished(int voice)
    {
        if (voice != m_Voice)
        {
            return;
        }

        m_Voice = 0;
        m_State = State.Stopped;
        m_Position = 0;
    }

    private void Start(double? clockTime)
    {
        if (m_Clip is null)
        {
            Log.Warning("An audio source was asked to play without a clip.");
            return;
        }

        var system = System;
        // A sound already under way starts over; a stopped or pending one starts from its set position.
        var restart = m_State == State.Playing || (m_State == State.Paused && !m_PausedBeforeStart);
        var from = restart ? 0 : m_Position;
        if (m_Voice != 0)
        {
            system.StopVoice(m_Voice);
        }

        // Only a sound that ran to its clip's end rewinds; one started at or past its end position ends at once.
        var position = from >= m_Clip.Length && !m_Loop ? 0 : from;
        long? startFrame = clockTime is { } t ? AudioFormat.SecondsToFrames(t) : null;
        m_Voice = system.StartVoice(this, m_Clip, m_Group, m_Volume, m_Loop, AudioFormat.SecondsToFrames(position), startFrame, EndFrame);
        m_Position = position;
        m_Anchor = clockTime ?? system.Now;
        m_State = clockTime is null ? State.Playing : State.Scheduled;
    }
}
