/*
 * Presses the gallery's sound buttons and reads the result from the host's voice log, which keeps
 * voices after they stop.
 */
using Hub.Desktop.TestScene;
using Quillmar.Engine.Headless;

namespace Hub.Desktop.Tests.TestScene;

public class SoundPanelTests
{
    [Fact]
    public void Each_sound_button_plays_its_effect_and_the_music_toggle_switches_the_playlist()
    {
        using var host = Gallery.Start();
        var log = host.Audio!.VoiceLog;
        // The music must have its voice in the log before the buttons are pressed, as the single
        // music entry is examined below.
        host.StepUntil(() => log.Any(v => v.Group == "Music"), 5);

        foreach (var (_, caption, _) in SoundPanel.Effects)
        {
            host.Tap($"Gallery/Sound Bar/Sound {caption}");
        }

        host.StepSeconds(0.2);
        // Every press also answers with the tap, so the effects come in order among taps.
        Assert.Equal(["pop", "success", "fail", "coin", "whoosh"], log.Where(v => v.Group == "SFX" && v.Clip != "tap").Select(v => v.Clip));
        // The tap answers a press before the effect does.
        Assert.Equal("tap", log.First(v => v.Group == "SFX").Clip);
        var music = Assert.Single(log, v => v.Group == "Music");
        Assert.StartsWith("music_", music.Clip, StringComparison.Ordinal);
        Assert.Null(music.StopTime);

        host.Tap("Gallery/Sound Bar/Music");
        host.Step();
        Assert.NotNull(music.StopTime);

        host.Tap("Gallery/Sound Bar/Music");
        // Switching the music on again adds a second voice to the log; the stopped one is not
        // resumed.
        host.StepUntil(() => log.Count(v => v.Group == "Music") == 2, 2);
    }
}
