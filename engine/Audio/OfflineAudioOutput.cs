namespace Quillmar.Engine.Audio;

/// <summary>One voice as the offline output saw it: what played, where, and between which clock times.</summary>
public sealed class VoiceLogEntry
{
    internal VoiceLogEntry(int voiceId, string clip, string group, double startTime)
    {
        VoiceId = voiceId;
        Clip = clip;
        Group = group;
        StartTime = startTime;
    }

    public int VoiceId { get; }

    public string Clip { get; }

    public string Group { get; }

    /// <summary>Clock time of the first sample.</summary>
    public double StartTime { get; }

    /// <summary>Clock time just after the last sample; null while still sounding.</summary>
    public double? StopTime { get; internal set; }

    /// <summary>True when the clip ran out rather than being stopped.</summary>
    public bool Finished { get; internal set; }

    public override string ToString() => $"{Clip} on {Group} {StartTime:0.#####}..{StopTime?.ToString("0.#####") ?? "playing"}";
}

/// <summary>Peak and root-mean-square level of a signal over a time window (linear, 1 = full scale).</summary>
public readonly record struct AudioLevels(float Peak, float Rms)
{
    public bool IsSilent => Peak == 0f;
}

/// <summary>
/// The headless output: each frame renders exactly the frame's unscaled time (the fraction of a sample carried to the
/// next frame), so the audio clock follows the host's clock. It keeps what tests ask about: a voice log, per-group
/// levels and, optionally, the mixed samples for a WAV file.
/// </summary>
public sealed class OfflineAudioOutput : IAudioOutput
{
    /// <summary>Levels are kept per chunk of this many frames; windows round out to whole chunks.</summary>
    public const int LevelChunkFrames = 64;

    private readonly AudioMixer m_Groups;
    private readonly List<VoiceLogEntry> m_Log = [];
    private readonly Dictionary<int, VoiceLogEntry> m_Open = [];
    private readonly List<GroupMeter> m_Meters = [];
    private readonly float[] m_Block = new float[AudioFormat.BlockFrames * AudioFormat.Channels];
    private float[] m_Capture = [];
    private int m_CaptureLength;
    private VoiceMixer? m_Mixer;
    private double m_Requested;
    private long m_FirstFrame;

    public OfflineAudioOutput(AudioMixer groups, bool captureSamples = true)
    {
        m_Groups = groups ?? throw new ArgumentNullException(nameof(groups));
        CaptureSamples = captureSamples;
    }

    public string Name => "offline";

    public bool CaptureSamples { get; }

    public IReadOnlyList<VoiceLogEntry> VoiceLog => m_Log;

    /// <summary>Every sample rendered since start, interleaved stereo (empty unless capturing).</summary>
    public ReadOnlySpan<float> Captured => m_Capture.AsSpan(0, m_CaptureLength);

    public double Now => m_Mixer?.Clock.Now ?? 0;

    public void Start(VoiceMixer mixer)
    {
        if (m_Mixer is not null)
        {
            throw new InvalidOperationException("The audio output is already started.");
        }

        m_Mixer = mixer;
        m_FirstFrame = mixer.Clock.Frames;
        mixer.KeepBuses = true;
        mixer.VoiceEvent += OnVoiceEvent;
    }

    public void OnFrame(double unscaledDelta) => Advance(unscaledDelta);

    /// <summary>Renders <paramref name="seconds"/> of audio; fractions of a frame add up across calls.</summary>
    public void Advance(double seconds)
    {
        var mixer = m_Mixer ?? throw new InvalidOperationException("The audio output is not started.");
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Audio time only moves forward.");
        }

        // Frames follow the total time asked for, so rounding never builds up over many frames.
        m_Requested += seconds;
        var frames = (long)Math.Floor(m_Requested * AudioFormat.SampleRate + 1e-6) - (mixer.Clock.Frames - m_FirstFrame);
        while (frames > 0)
        {
            var count = (int)Math.Min(frames, AudioFormat.BlockFrames);
            var block = m_Block.AsSpan(0, count * 2);
            var startFrame = mixer.Clock.Frames;
            mixer.Render(block);
            Meter(mixer, startFrame, count);
            if (CaptureSamples)
            {
                Append(block);
            }

            frames -= count;
        }
    }

    /// <summary>Peak and RMS of everything routed through <paramref name="group"/> (and the groups under it) in [from, to).</summary>
    public AudioLevels Levels(MixerGroup group, double fromTime, double toTime)
    {
        ArgumentNullException.ThrowIfNull(group);
        var meter = group.Index < m_Meters.Count ? m_Meters[group.Index] : null;
        if (meter is null || toTime <= fromTime)
        {
            return default;
        }

        var first = Math.Max(0, (long)Math.Floor((AudioFormat.SecondsToFrames(fromTime) - m_FirstFrame) / (double)LevelChunkFrames));
        var last = (long)Math.Ceiling((AudioFormat.SecondsToFrames(toTime) - m_FirstFrame) / (double)LevelChunkFrames);
        var peak = 0f;
        var sum = 0.0;
        long samples = 0;
        for (var c = first; c < last && c <= meter.Peaks.Count; c++)
        {
            var (chunkPeak, chunkSum, chunkSamples) = c < meter.Peaks.Count
                ? (meter.Peaks[(int)c], meter.Sums[(int)c], LevelChunkFrames * 2)
                : (meter.Peak, meter.Sum, meter.Filled * 2);
            peak = Math.Max(peak, chunkPeak);
            sum += chunkSum;
            samples += chunkSamples;
        }

        return samples == 0 ? default : new AudioLevels(peak, (float)Math.Sqrt(sum / samples));
    }

    /// <summary>The log entries of voices playing <paramref name="clipName"/>, in start order.</summary>
    public IEnumerable<VoiceLogEntry> VoicesOf(string clipName) => m_Log.Where(v => v.Clip == clipName);

    public void WriteWav(string path) => WavWriter.Write(path, Captured);

    public void Dispose()
    {
        if (m_Mixer is not null)
        {
            m_Mixer.VoiceEvent -= OnVoiceEvent;
        }
    }

    private void OnVoiceEvent(VoiceEvent e)
    {
        var time = AudioFormat.FramesToSeconds(e.Frame);
        if (e.Kind == VoiceEventKind.Started)
        {
            var groupName = e.Group < m_Groups.Groups.Count ? m_Groups.Groups[e.Group].Name : e.Group.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var entry = new VoiceLogEntry(e.VoiceId, e.Clip.Name, groupName, time);
            m_Log.Add(entry);
            m_Open[e.VoiceId] = entry;
            return;
        }

        if (m_Open.Remove(e.VoiceId, out var open))
        {
            open.StopTime = time;
            open.Finished = e.Kind == VoiceEventKind.Finished;
        }
    }

    private void Meter(VoiceMixer mixer, long startFrame, int frames)
    {
        var groups = m_Groups.Groups;
        while (m_Meters.Count < groups.Count)
        {
            var group = groups[m_Meters.Count];
            var meter = new GroupMeter();
            // Chunks this meter missed (a group added later) count as silence.
            var done = (startFrame - m_FirstFrame) / LevelChunkFrames;
            for (var c = 0; c < done; c++)
            {
                meter.Peaks.Add(0f);
                meter.Sums.Add(0.0);
            }

            meter.Filled = (int)((startFrame - m_FirstFrame) % LevelChunkFrames);
            m_Meters.Add(meter);
        }

        for (var g = 0; g < groups.Count; g++)
        {
            var meter = m_Meters[g];
            // The group's signal is the sum of its own bus and those of every group under it.
            var buses = new List<int>();
            for (var b = 0; b < groups.Count; b++)
            {
                if (groups[b].IsWithin(groups[g]) && !mixer.Bus(b).IsEmpty)
                {
                    buses.Add(b);
                }
            }

            for (var f = 0; f < frames; f++)
            {
                var left = 0f;
                var right = 0f;
                foreach (var b in buses)
                {
                    var bus = mixer.Bus(b);
                    left += bus[f * 2];
                    right += bus[f * 2 + 1];
                }

                meter.Add(left);
                meter.Add(right);
                if (++meter.Filled == LevelChunkFrames)
                {
                    meter.Close();
                }
            }
        }
    }

    private void Append(ReadOnlySpan<float> block)
    {
        if (m_CaptureLength + block.Length > m_Capture.Length)
        {
            Array.Resize(ref m_Capture, Math.Max(m_Capture.Length * 2, m_CaptureLength + block.Length + AudioFormat.SampleRate * 2));
        }

        block.CopyTo(m_Capture.AsSpan(m_CaptureLength));
        m_CaptureLength += block.Length;
    }

    private sealed class GroupMeter
    {
        public readonly List<float> Peaks = [];
        public readonly List<double> Sums = [];
        public float Peak;
        public double Sum;
        public int Filled;

        public void Add(float sample)
        {
            Peak = Math.Max(Peak, Math.Abs(sample));
            Sum += (double)sample * sample;
        }

        public void Close()
        {
            Peaks.Add(Peak);
            Sums.Add(Sum);
            Peak = 0f;
            Sum = 0.0;
            Filled = 0;
        }
    }
}
