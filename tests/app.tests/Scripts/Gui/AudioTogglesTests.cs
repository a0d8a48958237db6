/*
 * Boots the hub to its menu and follows the music and sound toggles from the tap through the mixer
 * level and the saved player data to a restart. The order matters: the save count is taken only
 * once start-up has settled, and the toggles are looked up again after the restart.
 */
using _App.Hub.Scripts.Gui.Widgets;
using _App.Hub.Scripts.Initialization;
using _App.Hub.Scripts.Services;
using Quillmar.Engine;
using Quillmar.Engine.Audio;
using Quillmar.Engine.Headless;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataModules;

namespace _App.Hub.Tests.Scripts.Gui;

public sealed class AudioTogglesTests
{
    [Fact]
    public void The_hub_menu_toggles_show_the_stored_choices_save_a_tap_and_keep_it_over_a_restart()
    {
        // The real decoders: the taps play the shipped tap sound.
        using var hub = new HubHost(codecs: Quillmar.Engine.Raylib.RaylibCodecs.Instance);
        hub.BootToMenu();
        // The start-up's own changes (the games' first unlocks) are saved by now.
        hub.Host.StepSeconds(2);
        var (music, sound) = Toggles();
        var data = Common(hub);
        var saves = Saves(hub);

        Assert.True(music.IsOn);
        Assert.True(sound.IsOn);
        Assert.Equal(0f, Level(AudioMixer.MusicParameter));
        hub.Host.StepSeconds(0.5);
        // Showing the stored choices wrote nothing back.
        Assert.Equal((saves, false), (Saves(hub), data.Dirty));
        Assert.True(hub.Host.IsDrawn(HubHost.PathOf(music)));

        hub.Tap(music);
        hub.Host.StepSeconds(0.5);

        Assert.False(music.IsOn);
        Assert.Equal(AudioService.MutedDecibels, Level(AudioMixer.MusicParameter));
        Assert.Equal(0f, Level(AudioMixer.SfxParameter));
        // The stored fields say muted, the reverse of IsOn: music off gives true here, while the
        // untouched sound stays false.
        Assert.True(data.AudioMuteAll);
        Assert.False(data.SoundsMuteAll);

        hub.Tap(sound);
        hub.Host.StepSeconds(0.5);
        Assert.Equal(AudioService.MutedDecibels, Level(AudioMixer.SfxParameter));
        Assert.True(Common(hub).SoundsMuteAll);

        // The restart loads the player data again from its storage.
        new ResetButton().ResetGame();
        hub.Host.Step(2);
        hub.BootToMenu();
        (music, sound) = Toggles();
        Assert.False(music.IsOn);
        Assert.False(sound.IsOn);
        // Full alpha on the off picture shows that the toggle looks off too, not merely that its
        // state is off.
        Assert.Equal(1f, music.m_OffStateImages[0].Color.a);
        Assert.Equal(AudioService.MutedDecibels, Level(AudioMixer.MusicParameter));
    }

    private static (ToggleMusicWidget Music, ToggleSFXWidget Sound) Toggles() =>
        (Objects.FindFirst<ToggleMusicWidget>()!, Objects.FindFirst<ToggleSFXWidget>()!);

    /// <summary>
    /// Looked up anew on each call, so it reads the data of the user present at that moment.
    /// </summary>
    private static CommonUserData Common(HubHost hub) => Objects.FindFirst<User>(includeInactive: true)!.DataModuleProvider!.Get<CommonUserData>(null)!;

    private static int Saves(HubHost hub) => Objects.FindFirst<User>(includeInactive: true)!.SaveRequests;

    private static float Level(string parameter)
    {
        // An unknown parameter fails here, so its value cannot be mistaken for a real level.
        Assert.True(AudioSystem.Current!.Mixer.GetParameter(parameter, out var decibels));
        return decibels;
    }
}
