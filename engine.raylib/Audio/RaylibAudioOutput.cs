using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmar.Engine.Audio;
using Raylib_cs;

namespace Quillmar.Engine.Raylib.Audio;

/// <summary>
/// The sound device: one Raylib audio stream whose callback pulls mixed blocks on the device thread. When the device
/// does not open (no sound card, CI) or sound is muted, <see cref="Open"/> hands back the null output instead.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private static VoiceMixer? s_Mixer;
    private static long s_Failures;
    private AudioStream m_Stream;
    private bool m_Started;
    private bool m_Disposed;

    private RaylibAudioOutput()
    {
    }

    public string Name => "raylib";

    /// <summary>The device output, or the null output when muted or when no device opens.</summary>
    public static IAudioOutput Open(bool mute)
    {
        if (mute)
        {
            return new NullAudioOutput();
        }

        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                return new RaylibAudioOutput();
            }

            Log.Warning("No audio device opened; sound is rendered silently.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Log.Warning($"The audio device library could not load ({e.Message}); sound is rendered silently.");
        }

        return new NullAudioOutput();
    }

    public unsafe void Start(VoiceMixer mixer)
    {
        if (m_Started)
        {
            throw new InvalidOperationException("The audio output is already started.");
        }

        if (Interlocked.CompareExchange(ref s_Mixer, mixer, null) is not null)
        {
            throw new InvalidOperationException("Only one device output can run at a time.");
        }

        m_Started = true;
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(AudioFormat.BlockFrames);
        m_Stream = Raylib_cs.Raylib.LoadAudioStream(AudioFormat.SampleRate, 32, AudioFormat.Channels);
        Raylib_cs.Raylib.SetAudioStreamCallback(m_Stream, &Fill);
        Raylib_cs.Raylib.PlayAudioStream(m_Stream);
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        if (m_Started)
        {
            Raylib_cs.Raylib.StopAudioStream(m_Stream);
            Raylib_cs.Raylib.UnloadAudioStream(m_Stream);
            Volatile.Write(ref s_Mixer, null);
        }

        Raylib_cs.Raylib.CloseAudioDevice();
        if (Interlocked.Exchange(ref s_Failures, 0) is var failures and > 0)
        {
            Log.Error($"The audio device callback failed {failures} time(s); those blocks played as silence.");
        }
    }

    // Runs on the device thread: it must never throw into native code.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioFormat.Channels);
        try
        {
            var mixer = Volatile.Read(ref s_Mixer);
            if (mixer is null)
            {
                output.Clear();
                return;
            }

            mixer.Render(output);
        }
        catch (Exception)
        {
            output.Clear();
            Interlocked.Increment(ref s_Failures);
        }
    }
}
