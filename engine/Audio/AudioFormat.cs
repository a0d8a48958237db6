namespace Quillmar.Engine.Audio;

/// <summary>The one format the mixer works in; clips are converted to it once when they load.</summary>
public static class AudioFormat
{
    public const int SampleRate = 48000;

    public const int Channels = 2;

    /// <summary>Frames per mixing block; devices pull whole blocks, gain changes ramp over this many frames.</summary>
    public const int BlockFrames = 1024;

    /// <summary>The nearest whole frame for a time in seconds (schedules and lengths must round the same way).</summary>
    public static long SecondsToFrames(double seconds) => (long)Math.Round(seconds * SampleRate);

    public static double FramesToSeconds(long frames) => frames / (double)SampleRate;

    /// <summary>Linear gain for a level in decibels; −80 dB or less is silence.</summary>
    public static float DecibelsToGain(float decibels) => decibels <= -80f ? 0f : MathF.Pow(10f, decibels / 20f);
}
