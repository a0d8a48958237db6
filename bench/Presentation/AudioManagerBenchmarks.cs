/*
 * Times the audio manager's OnUpdate by calling it directly, so the rest of a host frame stays out
 * of the figure. Setup builds an asset catalog with the source template and one clip, starts the
 * manager with a looping effect and a playlist, and steps the host until 33 actions are active.
 * The benchmark relies on that count holding, as it starts no sounds itself.
 */
using BenchmarkDotNet.Attributes;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Presentation.Sound;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace Hub.Bench.Presentation;

/// <summary>
/// The sound service's per-frame step with 32 one-shots sounding (looping, so they stay) and a playlist playing: the
/// cost the audio manager adds to every frame.
/// </summary>
[MemoryDiagnoser]
public class AudioManagerBenchmarks
{
    /// <summary>
    /// Ties the catalog entry to the clip settings of both actions, which must use the same key to
    /// reach the file.
    /// </summary>
    private const string ClipKey = "0b5e1c2d3f4a5b6c7d8e9f0a1b2c3d4e";

    private HeadlessHost m_Host = null!;
    private AudioManager m_Manager = null!;
    private string m_Folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new HeadlessOptions { Codecs = new ConstantDecoder() });
        m_Folder = Path.Combine(Path.GetTempPath(), "quillmar-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(m_Folder);
        var file = Path.Combine(m_Folder, "tone.wav");
        // One byte is enough, because ConstantDecoder ignores what it is given.
        File.WriteAllBytes(file, [0]);
        var catalog = new AssetCatalog();
        catalog.Add(new AssetCatalogEntry { key = AudioSourceTemplate.Key, type = "SceneObject", location = "AudioSource" });
        catalog.Add(new AssetCatalogEntry { key = ClipKey, type = "AudioClip", location = file });
        EngineAssets.Catalog = catalog;

        var effect = new AudioActionSettings(1, "Loop", new AudioGroupSettingsId()) { Loop = true, MixerGroup = "SFX", Clips = [new AudioClipSettings(ClipKey)] };
        var music = new AudioActionSettings(2, "Music", new AudioGroupSettingsId()) { IsPlaylist = true, MixerGroup = "Music", Clips = [new AudioClipSettings(ClipKey)] };
        m_Manager = new AudioManager(AudioSystemSettings.Create([], [effect, music], AudioSourceTemplate.Key));
        // Starting may take several frames, so the host is stepped until it completes, before
        // anything is played.
        var start = m_Manager.OnStart();
        m_Host.StepUntil(() => start.IsCompleted, 5);
        for (var i = 0; i < 32; i++)
        {
            new AudioActionSettingsId(1).PlayOnMainController();
        }

        m_Manager.GetMainController()!.PlayPlaylist(new AudioActionSettingsId(2));
        // 32 effects and one playlist make 33. The count is checked again after one more frame, so
        // a sound that drops out at once stops the benchmark instead of lightening its load.
        m_Host.StepUntil(() => m_Manager.ActiveActions.Count == 33, 5);
        m_Host.Step();
        if (m_Manager.ActiveActions.Count != 33)
        {
            throw new InvalidOperationException($"Expected 33 active actions, found {m_Manager.ActiveActions.Count}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Manager.DeInitialize();
        m_Host.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Benchmark]
    public int ManagerFrame()
    {
        m_Manager.OnUpdate();
        // Returning the count gives BenchmarkDotNet a result to consume.
        return m_Manager.ActiveActions.Count;
    }

    /// <summary>Every file decodes to a minute of quiet 8 kHz tone, so the benchmark needs no sound files.</summary>
    private sealed class ConstantDecoder : IAudioDecoder
    {
        public DecodedAudio Decode(ReadOnlySpan<byte> data, string extension)
        {
            // 60 × 8000 = 480,000 samples on one channel, all at 1000 out of a possible 32,767.
            var samples = new short[60 * 8000];
            Array.Fill(samples, (short)1000);
            return new DecodedAudio(8000, 1, samples);
        }
    }
}
