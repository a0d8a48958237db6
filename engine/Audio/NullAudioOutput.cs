using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Audio;

/// <summary>
/// Renders and discards blocks at real-time pace when no device is there (CI) or sound is muted, so the audio clock,
/// schedules and playing states behave as with a device.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly IClock m_Clock;
    private readonly bool m_RunThread;
    private readonly float[] m_Scratch = new float[AudioFormat.BlockFrames * AudioFormat.Channels];
    private readonly CancellationTokenSource m_Stop = new();
    private VoiceMixer? m_Mixer;
    private Thread? m_Thread;
    private double m_StartTime;
    private long m_Rendered;

    /// <param name="clock">Real time; a stopwatch unless a test injects one.</param>
    /// <param name="runThread">False leaves pumping to the caller (tests call <see cref="Pump"/>).</param>
    public NullAudioOutput(IClock? clock = null, bool runThread = true)
    {
        m_Clock = clock ?? new StopwatchClock();
        m_RunThread = runThread;
    }

    public string Name => "null";

    public void Start(VoiceMixer mixer)
    {
        if (m_Mixer is not null)
        {
            throw new InvalidOperationException("The audio output is already started.");
        }

        m_Mixer = mixer;
        m_StartTime = m_Clock.Now;
        m_Rendered = mixer.Clock.Frames;
        if (m_RunThread)
        {
            m_Thread = new Thread(Run) { IsBackground = true, Name = "Audio (null output)" };
            m_Thread.Start();
        }
    }

    /// <summary>Renders whole blocks until the clock is less than one block behind real time; returns blocks rendered.</summary>
    public int Pump()
    {
        var mixer = m_Mixer ?? throw new InvalidOperationException("The audio output is not started.");
        var due = (long)Math.Floor((m_Clock.Now - m_StartTime) * AudioFormat.SampleRate);
        var blocks = 0;
        while (m_Rendered + AudioFormat.BlockFrames <= due)
        {
            mixer.Render(m_Scratch);
            m_Rendered += AudioFormat.BlockFrames;
            blocks++;
        }

        return blocks;
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Thread?.Join();
        m_Stop.Dispose();
    }

    private int MillisecondsToNextBlock()
    {
        var due = m_StartTime + ((m_Rendered + AudioFormat.BlockFrames) / (double)AudioFormat.SampleRate);
        return (int)Math.Clamp(Math.Ceiling((due - m_Clock.Now) * 1000.0), 1.0, 1000.0 * AudioFormat.BlockFrames / AudioFormat.SampleRate);
    }

    private void Run()
    {
        var token = m_Stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                Pump();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            // Until the next block is due: one wake a block, and the clock never lags real time by more than one.
            token.WaitHandle.WaitOne(MillisecondsToNextBlock());
        }
    }
}
