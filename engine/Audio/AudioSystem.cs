using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Audio;

/// <summary>
/// Owns the mixer, the group tree and the output for the running host. At the start of each frame it lets an offline
/// output render the frame's time and hands voice endings back to the playbacks that started them.
/// </summary>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    private readonly Dictionary<int, AudioPlayback> m_Playing = [];
    private readonly Func<double> m_UnscaledTime;
    private double m_LastUnscaledTime;
    private bool m_Disposed;

    /// <param name="output">Where blocks go; started here.</param>
    /// <param name="mixer">The group tree; a default Master/Music/SFX tree when null.</param>
    /// <param name="unscaledTime">Unscaled seconds since the loop began, read at each frame start, for outputs that
    /// follow frames; the running scheduler's by default.</param>
    public AudioSystem(IAudioOutput output, AudioMixer? mixer = null, Func<double>? unscaledTime = null)
    {
        Output = output ?? throw new ArgumentNullException(nameof(output));
        AudioClipLoader.EnsureRegistered();
        Mixer = mixer ?? new AudioMixer();
        m_UnscaledTime = unscaledTime ?? (() => FrameTime.UnscaledSinceStartDouble);
        Mixer.Changed += PushGroupGains;
        PushGroupGains();
        Output.Start(Voices);
        Current = this;
    }

    /// <summary>The audio system of the running host; null when none is up.</summary>
    public static AudioSystem? Current { get; private set; }

    public VoiceMixer Voices { get; } = new();

    public AudioMixer Mixer { get; }

    public IAudioOutput Output { get; }

    public AudioClock Clock => Voices.Clock;

    /// <summary>The audio clock in seconds.</summary>
    public double Now => Voices.Clock.Now;

    public void BeginFrame()
    {
        // Differences of the double running time, not the float frame delta, so an offline clock never drifts.
        // The running time starts at 0 with the loop this system serves; a smaller value means a new loop began.
        var now = m_UnscaledTime();
        Output.OnFrame(now >= m_LastUnscaledTime ? now - m_LastUnscaledTime : now);
        m_LastUnscaledTime = now;
        DrainFinished();
    }

    /// <summary>Hands voice endings to their playbacks; runs at frame start, callable again after a manual render.</summary>
    public void DrainFinished()
    {
        while (Voices.TryTakeFinished(out var finished))
        {
            if (m_Playing.Remove(finished.VoiceId, out var playback))
            {
                playback.OnVoiceFinished(finished.VoiceId);
            }
        }
    }

    public void Shutdown() => Dispose();

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        Mixer.Changed -= PushGroupGains;
        Output.Dispose();
        if (Current == this)
        {
            Current = null;
        }
    }

    internal int StartVoice(AudioPlayback playback, AudioClip clip, MixerGroup? group, float volume, bool loop, long position, long? startFrame, long? endFrame = null)
    {
        var id = Voices.Play(clip, GroupIndex(group), volume, loop, position, startFrame, endFrame);
        m_Playing[id] = playback;
        return id;
    }

    internal void StopVoice(int voice)
    {
        m_Playing.Remove(voice);
        Voices.Stop(voice);
    }

    internal int GroupIndex(MixerGroup? group)
    {
        if (group is null)
        {
            return Mixer.Master.Index;
        }

        if (group.Mixer != Mixer)
        {
            throw new ArgumentException($"Mixer group \"{group.Name}\" belongs to another mixer.", nameof(group));
        }

        return group.Index;
    }

    private void PushGroupGains()
    {
        foreach (var group in Mixer.Groups)
        {
            Voices.SetGroupGain(group.Index, group.EffectiveGain);
        }
    }
}
