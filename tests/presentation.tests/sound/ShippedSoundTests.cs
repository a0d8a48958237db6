/*
 * Checks the committed WAV clips against their decoded samples, against the generator that makes
 * them, and against the shipped Music.json settings and asset catalogue. The two name lists drive
 * the tests: they feed the theories and give the order in which the settings must list their
 * actions and clips. Paths start at the repository root, found by walking up from the test
 * binaries, so the checked-in files are read.
 */
using Quillmar.Engine.Assets;
using Quillmar.Engine.Audio;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Serialization;
using Quillmar.Presentation.Sound;
using Quillmar.Settings;
using Generator = Quillmar.Tools.SoundGen.Program;

namespace Quillmar.Presentation.Tests.Sound;

/// <summary>The generated clips, their catalogue keys and the shipped sound settings, read from the repository.</summary>
public sealed class ShippedSoundTests
{
    /// <summary>
    /// Found while the type initialises, so if no folder above the binaries holds Hub.sln, the
    /// exception stops all the tests of this class.
    /// </summary>
    private static readonly string s_Assets = Path.Combine(Repository(), "assets");

    /// <summary>
    /// The order matters: the settings test compares its actions with this list position by
    /// position.
    /// </summary>
    private static readonly string[] s_Effects = ["tap", "pop", "success", "fail", "coin", "whoosh"];

    private static readonly string[] s_Loops = ["music_gentle", "music_cheerful"];

    public static TheoryData<string> AllClips => [.. s_Effects, .. s_Loops];

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_decodes_sounds_and_peaks_below_minus_one_decibel(string name)
    {
        var audio = Decode(name);
        // Dividing before Math.Abs makes the value a double, so the lowest 16-bit sample, -32768,
        // becomes 1.0 instead of overflowing.
        var peak = audio.Samples.Max(s => Math.Abs(s / 32768.0));
        var rms = Math.Sqrt(audio.Samples.Average(s => (s / 32768.0) * (s / 32768.0)));
        var seconds = audio.Samples.Length / (double)audio.SampleRate;

        Assert.Equal((Generator.SampleRate, 1), (audio.SampleRate, audio.Channels));
        // In decibels of full scale, -12 is a peak of about 0.25 and -1 about 0.89. A silent clip
        // gives minus infinity and fails here.
        Assert.InRange(20 * Math.Log10(peak), -12, -1);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000})");
        if (s_Effects.Contains(name))
        {
            Assert.InRange(seconds, 0.1, 1.5);
            Assert.InRange(Math.Abs(audio.Samples[0]), 0, 32); // a soft attack, no click at the start
            Assert.InRange(Math.Abs(audio.Samples[^1]), 0, 32);
        }
        else
        {
            Assert.InRange(seconds, 12, 30);
        }
    }

    [Theory]
    [InlineData("music_gentle")]
    [InlineData("music_cheerful")]
    public void A_loop_end_joins_its_start_without_a_click(string name)
    {
        var samples = Decode(name).Samples;
        // One entry per pair of neighbours, so n samples give n - 1 steps; the wrap from last to
        // first is left out and measured apart as the seam.
        var steps = new double[samples.Length - 1];
        for (var i = 1; i < samples.Length; i++)
        {
            steps[i - 1] = Math.Abs(samples[i] - samples[i - 1]);
        }

        Array.Sort(steps);
        // The limit is taken by rank from the sorted steps: with 100,000 of them it is index
        // 99,900, which leaves 99 steps at or above it.
        var seam = Math.Abs(samples[0] - samples[^1]);
        // The step across the seam is one the music takes anywhere: within the busiest tenth of a percent at most.
        Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"{name}: seam step {seam} against {steps[(int)(steps.Length * 0.999)]}");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void The_generator_makes_exactly_the_committed_file(string name)
    {
        // Single also fails when the generator has no clip of this name, or two.
        var make = Generator.Clips.Single(c => c.Name == name).Make;
        using var made = new MemoryStream();
        WavWriter.Write(made, make(), Generator.SampleRate, channels: 1);

        // The whole file is compared, header included, so a change of sample rate or format shows
        // up as well as a changed sample.
        Assert.True(made.ToArray().AsSpan().SequenceEqual(File.ReadAllBytes(ClipPath(name))), $"{name}.wav differs from what the generator makes");
    }

    [Fact]
    public void The_shipped_settings_name_every_effect_on_sfx_and_the_two_loops_on_music()
    {
        using var host = HeadlessHost.Start();
        var settings = EngineJson.FromJson<AudioSystemSettings>(File.ReadAllText(Path.Combine(s_Assets, "Resources", "Settings", "Music.json")), JsonProfile.Asset);
        settings.Initialize("Settings/Music", new SettingContext(0));
        var catalog = new AssetCatalog();
        Assert.True(catalog.AddFile(Path.Combine(s_Assets, AssetCatalog.FileName), string.Empty));

        var actions = settings.GetAllActions();
        var effects = actions.Where(a => !a.IsPlaylist).ToList();
        Assert.Equal(s_Effects, effects.Select(a => a.Name.ToLowerInvariant()));
        Assert.All(effects, a => Assert.Equal(("SFX", 1), (a.MixerGroup, a.Clips.Length)));
        // Index 0 is the tap effect, as the ordered name comparison above has established.
        Assert.Equal((true, 0.1f), (effects[0].HasTimeSafezone, effects[0].TimeSafeZoneSeconds));
        var music = Assert.Single(actions, a => a.IsPlaylist);
        Assert.Equal("Music", music.MixerGroup);
        Assert.Equal(2, music.Clips.Length);

        // Clips are flattened in action order, so the match below also needs the playlist to come
        // after the effects, with its gentle loop first.
        var clipFiles = actions.SelectMany(a => a.Clips).Select(c => Location(catalog, c.AudioClipSource.AssetGUID));
        Assert.Equal([.. s_Effects.Concat(s_Loops).Select(n => $"Audio/{n}.wav")], clipFiles);
        Assert.Equal(AudioSourceTemplate.Key, settings.AudioSourceTemplate.AssetGUID);
        Assert.Equal("SceneObject", catalog.Entries.Single(e => e.key == AudioSourceTemplate.Key).type);
        Assert.Equal(["Music", "SFX"], [settings.MusicMixerGroup, settings.SFXMixerGroup]);
        Assert.Equal([AudioMixer.MusicParameter, AudioMixer.SfxParameter], [settings.MusicVolumeParameter, settings.SFXVolumeParameter]);
    }

    [Fact]
    public void The_shipped_clips_stay_within_three_megabytes()
    {
        // Length throws for a missing file, so an absent clip cannot pass as a small total.
        var total = s_Effects.Concat(s_Loops).Sum(c => new FileInfo(ClipPath(c)).Length);

        Assert.InRange(total, 1, 3 * 1024 * 1024);
    }

    /// <summary>
    /// Returns a text instead of throwing for an unknown key, so the failed list comparison shows
    /// which key has no entry.
    /// </summary>
    private static string Location(AssetCatalog catalog, string key) =>
        catalog.TryGet(key, out var entry) ? entry.location : "(no entry for " + key + ")";

    private static DecodedAudio Decode(string name) => RaylibCodecs.Instance.Decode(File.ReadAllBytes(ClipPath(name)), ".wav");

    private static string ClipPath(string name) => Path.Combine(s_Assets, "Audio", name + ".wav");

    private static string Repository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Hub.sln")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("The tests run inside the repository.");
    }
}
