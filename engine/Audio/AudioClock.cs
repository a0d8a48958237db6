namespace Quillmar.Engine.Audio;

/// <summary>
/// The sample clock: frames rendered by the mixer in seconds. It runs with the output, not with frames or game time,
/// so music scheduled on it keeps its rhythm whatever the frame rate does.
/// </summary>
public sealed class AudioClock
{
    private long m_Frames;

    /// <summary>Frames rendered so far; written by the mixing thread, read from any thread without a lock.</summary>
    public long Frames => Volatile.Read(ref m_Frames);

    public double Now => AudioFormat.FramesToSeconds(Frames);

    internal void Advance(int frames) => Volatile.Write(ref m_Frames, m_Frames + frames);
}
