using System.Collections.Concurrent;

namespace Quillmar.Engine.Audio;

/// <summary>What happened to a voice, as seen by the mixing thread at an exact clock frame.</summary>
public enum VoiceEventKind
{
    Started,
    Stopped,
    Finished,
}

/// <summary>A voice starting, being stopped or reaching its end, stamped with the clock frame it happened on.</summary>
public readonly record struct VoiceEvent(VoiceEventKind Kind, int VoiceId, AudioClip Clip, int Group, long Frame);

/// <summary>
/// Mixes every voice into one 48 kHz stereo float stream. The main thread only talks to it through a command queue,
/// read at the start of each render call, and a queue of finish notices; the render side never blocks on a lock.
/// </summary>
public sealed class VoiceMixer
{
    public const int MaxGroups = 32;

    private readonly ConcurrentQueue<Command> m_Commands = new();
    private readonly ConcurrentQueue<VoiceEvent> m_Finished = new();
    private readonly List<Voice> m_Voices = [];
    private readonly float[] m_GroupGains = new float[MaxGroups];
    private readonly float[][] m_Buses = new float[MaxGroups][];
    private readonly bool[] m_BusUsed = new bool[MaxGroups];
    private int m_NextId;
    private int m_BusFrames;
    private int m_ActiveCount;

    public VoiceMixer()
    {
        Array.Fill(m_GroupGains, 1f);
    }

    public AudioClock Clock { get; } = new();

    /// <summary>When on, each render also leaves every group's own mix readable through <see cref="Bus"/>.</summary>
    public bool KeepBuses { get; set; }

    /// <summary>Raised on the rendering thread for every start, stop and natural end.</summary>
    public event Action<VoiceEvent>? VoiceEvent;

    /// <summary>Voices the render side holds (playing, scheduled or paused); for tests and diagnostics.</summary>
    public int ActiveVoiceCount => Volatile.Read(ref m_ActiveCount);

    /// <summary>
    /// Starts a voice at <paramref name="startFrame"/> on the clock (null: at the next block) from <paramref name="position"/>
    /// frames into the clip; a voice that does not loop ends on clip frame <paramref name="endFrame"/> (null: the clip's end).
    /// </summary>
    public int Play(AudioClip clip, int group, float volume, bool loop, long position = 0, long? startFrame = null, long? endFrame = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CheckGroup(group);
        var id = Interlocked.Increment(ref m_NextId);
        m_Commands.Enqueue(new Command(CommandKind.Play, id, clip, startFrame ?? long.MinValue, position, volume, group, loop, endFrame ?? long.MaxValue));
        return id;
    }

    /// <summary>Moves the clip frame a voice that does not loop ends on (null: the clip's end); pauses do not change it.</summary>
    public void SetEnd(int voice, long? endFrame) => m_Commands.Enqueue(new Command(CommandKind.End, voice, End: endFrame ?? long.MaxValue));

    public void Stop(int voice) => m_Commands.Enqueue(new Command(CommandKind.Stop, voice));

    /// <summary>Holds a voice; stamped with the clock as the caller saw it, so a pending start shifts by exactly what the caller measured.</summary>
    public void Pause(int voice) => m_Commands.Enqueue(new Command(CommandKind.Pause, voice, Frame: Clock.Frames));

    public void Resume(int voice) => m_Commands.Enqueue(new Command(CommandKind.Resume, voice, Frame: Clock.Frames));

    public void Seek(int voice, long position) => m_Commands.Enqueue(new Command(CommandKind.Seek, voice, Position: position));

    public void SetVolume(int voice, float volume) => m_Commands.Enqueue(new Command(CommandKind.Volume, voice, Value: volume));

    public void SetLoop(int voice, bool loop) => m_Commands.Enqueue(new Command(CommandKind.Loop, voice, Loop: loop));

    public void SetGroup(int voice, int group)
    {
        CheckGroup(group);
        m_Commands.Enqueue(new Command(CommandKind.Group, voice, Group: group));
    }

    /// <summary>The whole gain of a group (its own times every parent's); voices in it ramp to it over one block.</summary>
    public void SetGroupGain(int group, float gain)
    {
        CheckGroup(group);
        m_Commands.Enqueue(new Command(CommandKind.GroupGain, 0, Value: gain, Group: group));
    }

    /// <summary>Takes the next natural end of a voice; the main thread drains these once a frame.</summary>
    public bool TryTakeFinished(out VoiceEvent finished) => m_Finished.TryDequeue(out finished);

    /// <summary>The last render's mix of one group, interleaved stereo, when <see cref="KeepBuses"/> is on.</summary>
    public ReadOnlySpan<float> Bus(int group)
    {
        CheckGroup(group);
        return m_BusUsed[group] ? m_Buses[group].AsSpan(0, m_BusFrames * 2) : ReadOnlySpan<float>.Empty;
    }

    /// <summary>Renders the next <c>output.Length / 2</c> frames and advances the clock by as many.</summary>
    public void Render(Span<float> output)
    {
        if (output.Length % AudioFormat.Channels != 0)
        {
            throw new ArgumentException("The output must hold whole stereo frames.", nameof(output));
        }

        while (output.Length > 0)
        {
            var frames = Math.Min(output.Length / 2, AudioFormat.BlockFrames);
            RenderBlock(output[..(frames * 2)]);
            output = output[(frames * 2)..];
        }
    }

    private void RenderBlock(Span<float> output)
    {
        var frames = output.Length / 2;
        var blockStart = Clock.Frames;
        output.Clear();
        DrainCommands(blockStart);
        PrepareBuses(frames);

        // Forward, keeping survivors in place, so voices sound and log in the order they were started.
        var kept = 0;
        for (var i = 0; i < m_Voices.Count; i++)
        {
            var voice = m_Voices[i];
            var target = voice.Volume * m_GroupGains[voice.Group];
            if (target != voice.Target)
            {
                voice.Target = target;
                voice.RampLeft = AudioFormat.BlockFrames;
                voice.RampStep = (target - voice.Gain) / AudioFormat.BlockFrames;
            }

            var destination = KeepBuses ? m_Buses[voice.Group].AsSpan(0, frames * 2) : output;
            if (KeepBuses)
            {
                m_BusUsed[voice.Group] = true;
            }

            if (MixVoice(voice, destination, blockStart, frames))
            {
                m_Voices[kept++] = voice;
            }
        }

        m_Voices.RemoveRange(kept, m_Voices.Count - kept);

        if (KeepBuses)
        {
            for (var g = 0; g < MaxGroups; g++)
            {
                if (!m_BusUsed[g])
                {
                    continue;
                }

                var bus = m_Buses[g];
                for (var s = 0; s < output.Length; s++)
                {
                    output[s] += bus[s];
                }
            }
        }

        Volatile.Write(ref m_ActiveCount, m_Voices.Count);
        Clock.Advance(frames);
    }

    private void PrepareBuses(int frames)
    {
        m_BusFrames = frames;
        if (!KeepBuses)
        {
            Array.Clear(m_BusUsed);
            return;
        }

        for (var g = 0; g < MaxGroups; g++)
        {
            m_BusUsed[g] = false;
            if (m_Buses[g] is null || m_Buses[g].Length < frames * 2)
            {
                m_Buses[g] = new float[AudioFormat.BlockFrames * 2];
            }

            Array.Clear(m_Buses[g], 0, frames * 2);
        }
    }

    /// <summary>Adds one voice into the block; false once the voice is done.</summary>
    private bool MixVoice(Voice voice, Span<float> destination, long blockStart, int frames)
    {
        if (voice.State == VoiceState.Paused)
        {
            return true;
        }

        var offset = 0;
        if (voice.State == VoiceState.Scheduled)
        {
            if (voice.StartFrame >= blockStart + frames)
            {
                return true;
            }

            offset = voice.StartFrame <= blockStart ? 0 : (int)(voice.StartFrame - blockStart);
            voice.State = VoiceState.Playing;
            Raise(new VoiceEvent(VoiceEventKind.Started, voice.Id, voice.Clip, voice.Group, blockStart + offset));
        }

        var pcm = voice.Clip.Pcm;
        var clipFrames = voice.Clip.FrameCount;

        // A mono clip's one sample goes to both sides.
        var step = voice.Clip.PcmChannels;
        var right = step - 1;
        // A set end position cuts a voice that plays once; a looping voice always wraps at the clip's end.
        var endFrame = voice.Loop ? clipFrames : Math.Min(clipFrames, voice.EndFrame);
        const float scale = 1f / 32768f;
        var i = offset;
        while (i < frames)
        {
            if (voice.Position >= endFrame)
            {
                if (voice.Loop && clipFrames > 0)
                {
                    voice.Position = 0;
                }
                else
                {
                    var end = new VoiceEvent(VoiceEventKind.Finished, voice.Id, voice.Clip, voice.Group, blockStart + i);
                    m_Finished.Enqueue(end);
                    Raise(end);
                    return false;
                }
            }

            var run = (int)Math.Min(frames - i, endFrame - voice.Position);
            var source = (int)voice.Position * step;
            for (var f = 0; f < run; f++)
            {
                var gain = voice.Gain;
                if (voice.RampLeft > 0)
                {
                    voice.RampLeft--;
                    voice.Gain = voice.RampLeft == 0 ? voice.Target : voice.Gain + voice.RampStep;
                }

                var d = (i + f) * 2;
                destination[d] += pcm[source] * scale * gain;
                destination[d + 1] += pcm[source + right] * scale * gain;
                source += step;
            }

            i += run;
            voice.Position += run;
        }

        return true;
    }

    private void DrainCommands(long blockStart)
    {
        while (m_Commands.TryDequeue(out var command))
        {
            if (command.Kind == CommandKind.GroupGain)
            {
                m_GroupGains[command.Group] = command.Value;
                continue;
            }

            if (command.Kind == CommandKind.Play)
            {
                var clipFrames = command.Clip!.FrameCount;
                var gain = command.Value * m_GroupGains[command.Group];
                m_Voices.Add(new Voice
                {
                    Id = command.Voice,
                    Clip = command.Clip,
                    Group = command.Group,
                    Volume = command.Value,
                    Loop = command.Loop,
                    EndFrame = command.End,
                    Position = Math.Clamp(command.Position, 0, clipFrames),
                    StartFrame = command.Frame,
                    State = VoiceState.Scheduled,
                    Gain = gain,
                    Target = gain,
                });
                continue;
            }

            var voice = Find(command.Voice);
            if (voice is null)
            {
                continue; // already ended: the finish notice is on its way
            }

            switch (command.Kind)
            {
                case CommandKind.Stop:
                    m_Voices.Remove(voice);
                    Raise(new VoiceEvent(VoiceEventKind.Stopped, voice.Id, voice.Clip, voice.Group, blockStart));
                    break;
                case CommandKind.Pause when voice.State != VoiceState.Paused:
                    voice.WasScheduled = voice.State == VoiceState.Scheduled;
                    voice.State = VoiceState.Paused;
                    voice.PausedAt = command.Frame;
                    break;
                case CommandKind.Resume when voice.State == VoiceState.Paused:
                    if (voice.WasScheduled)
                    {
                        // A start still ahead moves on by the time spent paused.
                        if (voice.StartFrame != long.MinValue)
                        {
                            voice.StartFrame += command.Frame - voice.PausedAt;
                        }

                        voice.State = VoiceState.Scheduled;
                    }
                    else
                    {
                        voice.State = VoiceState.Playing;
                    }

                    break;
                case CommandKind.Seek:
                    voice.Position = Math.Clamp(command.Position, 0, voice.Clip.FrameCount);
                    break;
                case CommandKind.Volume:
                    voice.Volume = command.Value;
                    break;
                case CommandKind.Loop:
                    voice.Loop = command.Loop;
                    break;
                case CommandKind.End:
                    voice.EndFrame = command.End;
                    break;
                case CommandKind.Group:
                    voice.Group = command.Group;
                    break;
            }
        }
    }

    private Voice? Find(int id)
    {
        foreach (var voice in m_Voices)
        {
            if (voice.Id == id)
            {
                return voice;
            }
        }

        return null;
    }

    private void Raise(VoiceEvent e) => VoiceEvent?.Invoke(e);

    private static void CheckGroup(int group)
    {
        if ((uint)group >= MaxGroups)
        {
            throw new ArgumentOutOfRangeException(nameof(group), $"Mixer groups are numbered 0 to {MaxGroups - 1}.");
        }
    }

    private enum CommandKind
    {
        Play,
        Stop,
        Pause,
        Resume,
        Seek,
        Volume,
        Loop,
        End,
        Group,
        GroupGain,
    }

    private enum VoiceState
    {
        Scheduled,
        Playing,
        Paused,
    }

    private readonly record struct Command(
        CommandKind Kind,
        int Voice,
        AudioClip? Clip = null,
        long Frame = 0,
        long Position = 0,
        float Value = 0,
        int Group = 0,
        bool Loop = false,
        long End = long.MaxValue);

    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public int Group;
        public float Volume;
        public bool Loop;
        public long Position;
        public long EndFrame = long.MaxValue;
        public long StartFrame;
        public VoiceState State;
        public bool WasScheduled;
        public long PausedAt;
        public float Gain;
        public float Target;
        public float RampStep;
        public int RampLeft;
    }
}
