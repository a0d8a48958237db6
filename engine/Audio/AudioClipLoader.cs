using Quillmar.Engine.Assets;

namespace Quillmar.Engine.Audio;

/// <summary>Lets resources and catalogue assets load sound files (WAV, OGG, MP3, FLAC) as clips.</summary>
public sealed class AudioClipLoader : AssetLoader
{
    private static int s_Registered;
    private readonly IAudioDecoder? m_Decoder;

    /// <param name="decoder">The decoder to use; the host's <see cref="Codecs.Audio"/> at read time when null.</param>
    public AudioClipLoader(IAudioDecoder? decoder = null)
    {
        m_Decoder = decoder;
    }

    protected override IReadOnlyList<string> Extensions => [".wav", ".ogg", ".mp3", ".flac"];

    /// <summary>Adds the shared loader once, however often it is called.</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref s_Registered, 1) == 0)
        {
            AssetLoaders.Register(new AudioClipLoader());
        }
    }

    public override bool Handles(Type type) => type == typeof(AudioClip);

    // Decoding is CPU-only, so it may run on a worker thread.
    public override object? Read(AssetSource source, Type type) =>
        AudioClip.Decode(source.Name, File.ReadAllBytes(source.Location), Path.GetExtension(source.Location), m_Decoder);
}
