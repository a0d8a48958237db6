namespace Quillmar.Engine.Audio;

/// <summary>Where mixed blocks go: a sound device, nowhere at real-time pace, or an offline buffer that follows frames.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    /// <summary>Begins pulling blocks from <paramref name="mixer"/>; called once, on the main thread.</summary>
    void Start(VoiceMixer mixer);

    /// <summary>Once per frame at its start, with the frame's unscaled time; outputs paced by a device ignore it.</summary>
    void OnFrame(double unscaledDelta)
    {
    }
}
