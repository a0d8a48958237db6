/*
 * Checks the hub's music through the headless audio device, by the voices it logged and the levels
 * it measured rather than by the state of the switch. Each test boots its own hub with real
 * codecs, steps time forward and then reads the log or the level of the music group. Levels are
 * taken over a stretch of time that has been stepped, so `Level` itself moves the clock on. The
 * tests cover the start of the playlist, the music switch, a mute stored by an earlier run, and
 * playing on through a game's screens.
 */
using _App.Games.TicTacToe.UI.Screens;
using _App.Hub.Scripts.Gui.Widgets;
using Quillmar.Engine;
using Quillmar.Engine.Audio;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Raylib;

namespace _App.Hub.Tests.Games.Hub;

/// <summary>The hub's music, read from the mixer's voices and levels as a child would hear it.</summary>
public sealed class HubMusicTests
{
    private const string Toggle = "HubMain/**/" + AudioToggles.MusicName;

    [Fact]
    public void The_hub_playlist_sounds_on_the_music_group_within_a_second_of_the_menu_and_the_switch_silences_and_restores_it()
    {
        using var hub = new HubHost(codecs: RaylibCodecs.Instance);
        hub.BootToMenu();
        // The audio clock as the menu appears. The start of the first voice is compared with it,
        // so the time spent on booting does not count.
        var shown = hub.Host.Audio!.Now;
        hub.Host.StepSeconds(1);
        var music = MusicVoices(hub);
        Assert.NotEmpty(music);
        Assert.True(music[0].StartTime <= shown + 1, $"The music started {music[0].StartTime - shown:0.00} s after the menu showed.");
        Assert.False(Level(hub, 0.5).IsSilent, "The hub's music is not heard.");

        hub.Host.Tap(Toggle);
        Assert.True(Level(hub, 0.5).IsSilent, "The music switch does not silence the music.");
        hub.Host.StepSeconds(0.5);
        hub.Host.Tap(Toggle);
        Assert.False(Level(hub, 0.5).IsSilent, "The music switch does not bring the music back.");
        // Exactly one voice may still be open. A switch that started the music anew without ending
        // the old voice would leave two.
        Assert.Single(MusicVoices(hub), v => v.StopTime is null);
    }

    [Fact]
    public void A_stored_mute_silences_the_music_from_its_first_sample_and_the_switch_brings_it_back()
    {
        // The order matters: the host is created first, the save is written next, and `BootToMenu`
        // comes last because the start-up reads the save.
        using var hub = new HubHost(codecs: RaylibCodecs.Instance);
        // The save of a child who switched the music off in an earlier run, there before the start-up reads it.
        var saves = Path.Combine(AppPaths.PersistentData, "LocalStorage");
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, "UserData.dat"), "CommonData#1@{\"AudioMuteAll\":true}@0\n");
        hub.BootToMenu();
        hub.Host.StepSeconds(1);
        var music = MusicVoices(hub);
        // Without a voice the silence below would prove nothing, so the music has to be playing,
        // muted.
        Assert.NotEmpty(music);
        var mixer = AudioSystem.Current!.Mixer;
        // Measures from the voice's own start up to now, so a short burst before the mute took
        // hold would be caught.
        Assert.True(hub.Host.Audio!.Levels(mixer.Music, music[0].StartTime, hub.Host.Audio.Now).IsSilent, "Muted music was heard.");

        hub.Host.Tap(Toggle);
        Assert.False(Level(hub, 0.5).IsSilent, "The music switch does not bring stored-muted music back.");
    }

    [Fact]
    public void The_music_plays_on_without_restarting_while_a_game_shows_its_screens()
    {
        using var hub = new HubHost(codecs: RaylibCodecs.Instance);
        hub.BootToMenu();
        hub.Host.StepSeconds(1);
        // The one voice of the hub's music, kept so that its end can be checked after two game
        // screens.
        var first = Assert.Single(MusicVoices(hub));
        hub.Tap(hub.Thumbnail("TicTacToe"));
        hub.Host.StepUntil(() => Objects.FindFirst<TicTacToeMainMenuScreen>() is { IsVisible: true }, 10);
        Assert.False(Level(hub, 0.5).IsSilent, "The music stopped in the game: " + string.Join("; ", MusicVoices(hub)) + " now " + hub.Host.Audio!.Now);
        hub.Host.Tap("**/TicTacToeMainMenuScreen/SinglePlayer");
        hub.Host.StepUntil(() => Objects.FindFirst<BoardConfigSelectionScreen>() is { IsVisible: true }, 10);
        Assert.False(Level(hub, 0.5).IsSilent, "The music stopped on the game's second screen.");
        // No stop time on this voice and no second entry in the log together mean that the music
        // neither ended nor began again.
        Assert.Null(first.StopTime);
        Assert.Single(MusicVoices(hub));
    }

    /// <summary>
    /// Takes every voice ever logged for the group, ended ones included, so callers that want the
    /// sounding ones filter on `StopTime`.
    /// </summary>
    private static List<VoiceLogEntry> MusicVoices(HubHost hub) => [.. hub.Host.Audio!.VoiceLog.Where(v => v.Group == "Music")];

    /// <summary>Lets a change of level settle, then steps <paramref name="seconds"/> and measures the music group over them.</summary>
    private static AudioLevels Level(HubHost hub, double seconds)
    {
        // These 0.1 seconds are left out of the measurement, so the tail of a level change does
        // not make a muted group look audible.
        hub.Host.StepSeconds(0.1);
        var from = hub.Host.Audio!.Now;
        hub.Host.StepSeconds(seconds);
        return hub.Host.Audio.Levels(AudioSystem.Current!.Mixer.Music, from, hub.Host.Audio.Now);
    }
}
