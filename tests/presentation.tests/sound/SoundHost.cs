using System.Security.Cryptography;
using System.Text;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Audio;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;
using Quillmar.Presentation.Sound;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace Quillmar.Presentation.Tests.Sound;

/// <summary>A clip of one constant level, so a captured sample tells which clip it came from.</summary>
public sealed record TestClip(string Name, double Seconds, float Level = 0.25f, int Rate = 8000);

/// <summary>
/// Tests drive it from plain (not async) test methods, so flows started by the test resume on the frame loop.
/// A headless run with a started sound system: small WAV clips of known levels in the catalogue, the shipped source
/// template, settings made by the test, and the manager updated every frame as the application container would.
/// </summary>
public sealed class SoundHost : IDisposable
{
    private static readonly string s_Folder = Path.Combine(Path.GetTempPath(), "quillmar-sound-tests-" + Environment.ProcessId);

    private SoundHost(HeadlessHost host, AudioSystemSettings settings)
    {
        Host = host;
        Settings = settings;
        Manager = new AudioManager(settings);
    }

    public HeadlessHost Host { get; }

    public AudioManager Manager { get; }

    public AudioSystemSettings Settings { get; }

    public OfflineAudioOutput Output => Host.Audio!;

    public AudioMixer Mixer => AudioSystem.Current!.Mixer;

    public static double Now => AudioSystem.Current!.Now;

    /// <summary>The catalogue key of a test clip.</summary>
    public static string Key(string clip) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(clip)));

    public static SoundHost Start(AudioActionSettings[] actions, TestClip[] clips, AudioGroupSettings[]? groups = null, float frameTime = 0.05f)
    {
        var host = HeadlessHost.Start(new HeadlessOptions { FrameTime = frameTime, Seed = 7, Codecs = RaylibCodecs.Instance });
        try
        {
            var catalog = new AssetCatalog();
            catalog.Add(new AssetCatalogEntry { key = AudioSourceTemplate.Key, type = "SceneObject", location = "AudioSource" });
            foreach (var clip in clips)
            {
                catalog.Add(new AssetCatalogEntry { key = Key(clip.Name), type = "AudioClip", location = Write(clip) });
            }

            EngineAssets.Catalog = catalog;
            var sound = new SoundHost(host, AudioSystemSettings.Create(groups ?? [], actions, AudioSourceTemplate.Key));
            var start = sound.Manager.OnStart();
            host.StepUntil(() => start.IsCompleted, 2);
            if (start.Exception is { } failed)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed.InnerException ?? failed);
            }
            new SceneObject("Sound Driver").AddComponent<ManagerDriver>().Manager = sound.Manager;
            return sound;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>A one-shot (or playlist) action on <paramref name="group"/> playing the named clips.</summary>
    public static AudioActionSettings Action(int id, string group, params string[] clips) =>
        new(id, "Action" + id, new AudioGroupSettingsId())
        {
            MixerGroup = group,
            Clips = [.. clips.Select(c => new AudioClipSettings(Key(c)))],
        };

    public static AudioActionSettings Playlist(int id, params string[] clips)
    {
        var playlist = Action(id, "Music", clips);
        playlist.IsPlaylist = true;
        playlist.RandomMode = AudioClipSelectionMode.Sequential;
        return playlist;
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="seconds"/> of frame time.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 2) => Host.StepUntil(condition, seconds);

    /// <summary>Steps until the audio clock reaches <paramref name="clockTime"/>.</summary>
    public void StepTo(double clockTime) => Host.StepUntil(() => Now >= clockTime, Math.Max(0, clockTime - Now) + 1);

    /// <summary>The left channel of the captured mix at a clock time.</summary>
    public float Sample(double clockTime) => Output.Captured[(int)AudioFormat.SecondsToFrames(clockTime) * 2];

    public void Dispose() => Host.Dispose();

    private static string Write(TestClip clip)
    {
        // One folder per form, so the clip keeps its plain name.
        var folder = Path.Combine(s_Folder, FormattableString.Invariant($"{clip.Seconds}-{clip.Level}-{clip.Rate}"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, clip.Name + ".wav");
        if (!File.Exists(path))
        {
            var samples = new float[(int)Math.Round(clip.Seconds * clip.Rate)];
            Array.Fill(samples, clip.Level);
            WavWriter.Write(path, samples, clip.Rate, channels: 1);
        }

        return path;
    }

    /// <summary>Calls the manager's per-frame step, as the application container does for its services.</summary>
    private sealed class ManagerDriver : Component
    {
        public AudioManager? Manager { get; set; }

        protected override void OnFrame() => Manager?.OnUpdate();
    }
}
