namespace Quillmar.Tools.SoundGen;

/// <summary>
/// A mono buffer that notes are mixed into. Notes may wrap around its end, so a loop's tails sound at its start and the
/// loop joins itself without a seam. Everything is plain arithmetic on doubles: the same input gives the same samples.
/// </summary>
internal sealed class Track(int sampleRate, double seconds, bool wraps)
{
    public int SampleRate { get; } = sampleRate;

    public double[] Samples { get; } = new double[(int)Math.Round(seconds * sampleRate)];

    /// <summary>Adds a voice from <paramref name="start"/> seconds for <paramref name="length"/> seconds.</summary>
    public void Add(double start, double length, Func<double, double> voice)
    {
        var first = (int)Math.Round(start * SampleRate);
        var count = (int)Math.Round(length * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (wraps)
            {
                index %= Samples.Length;
            }
            else if (index >= Samples.Length)
            {
                break;
            }

            Samples[index] += voice(i / (double)SampleRate);
        }
    }

    /// <summary>Scales the whole track so its loudest sample sits at <paramref name="peakDb"/> dBFS.</summary>
    public float[] Normalised(double peakDb)
    {
        var peak = Samples.Max(Math.Abs);
        var gain = peak == 0 ? 0 : Math.Pow(10, peakDb / 20) / peak;
        return [.. Samples.Select(s => (float)(s * gain))];
    }
}

/// <summary>The small set of timbres and envelopes the hub's sounds are made of.</summary>
internal static class Voices
{
    public const double Tau = 2 * Math.PI;

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A soft attack of <paramref name="attack"/> s, then an exponential fall with time constant <paramref name="decay"/>,
    /// closed to silence over the last <paramref name="release"/> s of <paramref name="length"/>.</summary>
    public static double Envelope(double t, double attack, double decay, double length, double release = 0.02)
    {
        var rise = t < attack ? 0.5 - (0.5 * Math.Cos(Math.PI * t / attack)) : 1.0;
        var fall = Math.Exp(-Math.Max(0, t - attack) / decay);
        var close = t > length - release ? Math.Max(0, (length - t) / release) : 1.0;
        return rise * fall * close;
    }

    /// <summary>A bell-like tone: a sine with a quiet octave and twelfth that fade faster.</summary>
    public static Func<double, double> Bell(double frequency, double length, double decay, double level = 1.0) =>
        t => level * Envelope(t, 0.004, decay, length)
            * (Math.Sin(Tau * frequency * t) + (0.3 * Math.Exp(-t * 6) * Math.Sin(Tau * 2 * frequency * t)) + (0.1 * Math.Exp(-t * 10) * Math.Sin(Tau * 3 * frequency * t)));

    /// <summary>A wooden, marimba-like strike.</summary>
    public static Func<double, double> Marimba(double frequency, double length, double level = 1.0) =>
        t => level * Envelope(t, 0.003, 0.18, length)
            * (Math.Sin(Tau * frequency * t) + (0.25 * Math.Exp(-t * 25) * Math.Sin(Tau * 4 * frequency * t)));

    /// <summary>A warm held chord tone with a slow swell and a gentle vibrato.</summary>
    public static Func<double, double> Pad(double frequency, double length, double level = 1.0) =>
        t => level * Envelope(t, Math.Min(0.4, length / 3), 8.0, length, Math.Min(0.5, length / 3))
            * (Math.Sin((Tau * frequency * t) + (0.15 * Math.Sin(Tau * 5 * t))) + (0.2 * Math.Sin(Tau * 2 * frequency * t)));

    /// <summary>A round bass note.</summary>
    public static Func<double, double> Bass(double frequency, double length, double level = 1.0) =>
        t => level * Envelope(t, 0.01, 0.35, length, 0.05) * (Math.Sin(Tau * frequency * t) + (0.15 * Math.Sin(Tau * 2 * frequency * t)));

    /// <summary>A sine whose pitch glides from <paramref name="from"/> to <paramref name="to"/> Hz over the note.</summary>
    public static Func<double, double> Glide(double from, double to, double length, double attack, double decay)
    {
        return t =>
        {
            // Phase of an exponential glide, integrated so the wave stays continuous.
            var k = Math.Log(to / from) / length;
            var phase = Math.Abs(k) < 1e-9 ? from * t : from * (Math.Exp(k * t) - 1) / k;
            return Envelope(t, attack, decay, length) * Math.Sin(Tau * phase);
        };
    }
}

/// <summary>White noise from a fixed seed (xorshift), so a rerun gives the same samples.</summary>
internal sealed class Noise(uint seed)
{
    private uint m_State = seed == 0 ? 1u : seed;

    public double Next()
    {
        m_State ^= m_State << 13;
        m_State ^= m_State >> 17;
        m_State ^= m_State << 5;
        return (m_State / (double)uint.MaxValue * 2) - 1;
    }
}
