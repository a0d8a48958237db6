/*
 * Runs one-shot sounds through an AudioManager in a headless host and checks them from request to
 * finish. A request made through an AudioActionSettingsId returns an action at once, which joins
 * ActiveActions some steps later, so tests step the host until it appears. Sound is judged by the
 * output's voice log, while upkeep is judged by ActiveActions and by how many sources the cache
 * holds. Time moves only when a test steps the host, so the order of calls between two steps
 * decides what is being tested.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Presentation.Sound;

namespace Quillmar.Presentation.Tests.Sound;

public sealed class AudioManagerTests
{
    /// <summary>
    /// The numbers are the length in seconds and, for the blip, the sample level; two seconds
    /// leaves time to interrupt a sound, while 0.2 s lets a test wait for its end.
    /// </summary>
    private static readonly TestClip s_TwoSeconds = new("two", 2.0);
    private static readonly TestClip s_Blip = new("blip", 0.2, 0.5f);

    [Fact]
    public void A_one_shot_from_half_its_clip_sounds_its_second_half_and_keeps_its_source_for_the_whole_length()
    {
        var action = SoundHost.Action(1, "SFX", "two");
        // StartPos is a fraction of the clip, so 0.5 of 2 s skips the first second and the voice
        // lasts 1 s.
        action.Clips[0].StartPos = 0.5f;
        using var sound = SoundHost.Start([action], [s_TwoSeconds]);

        var playing = new AudioActionSettingsId(1).PlayOnMainController()!;
        sound.StepUntil(() => sound.Manager.ActiveActions.Contains(playing));
        var start = SoundHost.Now;
        // 1.2 s lies between the end of the voice at 1.0 s and the full clip length of 2.0 s, so
        // the voice must have finished while the action is still listed.
        sound.Host.StepSeconds(1.2);

        var voice = Assert.Single(sound.Output.VoiceLog);
        Assert.Equal(("two", "SFX"), (voice.Clip, voice.Group));
        Assert.Equal(1.0, voice.StopTime!.Value - voice.StartTime, 4);
        Assert.True(voice.Finished);
        Assert.Contains(playing, sound.Manager.ActiveActions);

        sound.StepUntil(() => !sound.Manager.ActiveActions.Contains(playing), 2);
        // The lower bound is the whole clip length, not the 1 s that was heard; the margin is
        // there because removal is only noticed after a step.
        Assert.InRange(SoundHost.Now - start, 2.0, 2.0 + 0.11);
        Assert.Equal(AudioSourceCache.InitialCount, sound.Manager.SourceCache.Count(AudioSourceCache.Key));
    }

    [Fact]
    public void A_looping_one_shot_jumps_back_to_its_start_and_plays_until_stopped()
    {
        var action = SoundHost.Action(1, "SFX", "two");
        action.Loop = true;
        action.Clips[0].StartPos = 0.25f;
        action.Clips[0].EndPos = 0.75f;
        // A short frame keeps the overshoot past the loop end small enough to bound tightly.
        using var sound = SoundHost.Start([action], [s_TwoSeconds], frameTime: 0.02f);

        var playing = (AudioAction)new AudioActionSettingsId(1).PlayOnMainController()!;
        sound.StepUntil(() => playing.Source?.IsPlaying == true);
        var positions = new List<double>();
        for (var i = 0; i < 250; i++)
        {
            sound.Host.Step();
            positions.Add(playing.Source!.Time);
        }

        // The fractions 0.25 and 0.75 of 2 s give a loop from 0.5 s to 1.5 s; the position may run
        // one 0.02 s frame past the end before it jumps back.
        Assert.All(positions, p => Assert.InRange(p, 0.5, 1.5 + 0.021));
        // At 0.02 s a step, one pass puts at most three positions between 0.5 and 0.55, so a
        // fourth proves a jump back.
        Assert.True(positions.Count(p => p < 0.55) >= 4); // about five seconds of one-second loops
        Assert.Contains(playing, sound.Manager.ActiveActions);

        playing.Stop();
        sound.Host.Step();
        Assert.DoesNotContain(playing, sound.Manager.ActiveActions);
        Assert.NotNull(Assert.Single(sound.Output.VoiceLog).StopTime);
    }

    [Fact]
    public void Stop_everything_silences_the_active_sounds_and_later_requests_until_it_is_lifted()
    {
        using var sound = SoundHost.Start([SoundHost.Action(1, "SFX", "two"), SoundHost.Action(2, "SFX", "blip")], [s_TwoSeconds, s_Blip]);
        var id = new AudioActionSettingsId(1);
        id.PlayOnMainController();
        id.PlayOnMainController();
        sound.StepUntil(() => sound.Manager.ActiveActions.Count == 2);
        sound.Host.Step();

        sound.Manager.StopEverything(true);
        // A request made while everything is stopped still returns an action, so callers need no
        // null check for this case, but it adds no voice.
        var muted = id.PlayOnMainController();
        sound.Host.StepSeconds(0.5);

        Assert.NotNull(muted);
        Assert.Empty(sound.Manager.ActiveActions);
        Assert.Equal(2, sound.Output.VoiceLog.Count);
        // Both voices were cut before their 2 s were up, and Finished is true only for a voice
        // that reached its end.
        Assert.All(sound.Output.VoiceLog, v => Assert.False(v.Finished));

        sound.Manager.StopEverything(false);
        // Nothing steps between this request and the next stop, so the action has not begun to
        // sound when it is stopped.
        var loading = new AudioActionSettingsId(2).PlayOnMainController()!;
        sound.Manager.StopEverything(true); // stopped while its clip loads: it never sounds
        sound.Host.StepSeconds(0.3);
        Assert.True(loading.Stopped);
        Assert.Empty(sound.Output.VoicesOf("blip"));

        sound.Manager.StopEverything(false);
        id.PlayOnMainController();
        sound.Host.StepSeconds(0.3);
        // Two voices from the start plus this one: neither the muted request nor the stopped blip
        // is made up for once the stop is lifted.
        Assert.Equal(3, sound.Output.VoiceLog.Count);
    }

    [Fact]
    public void A_one_shot_paused_while_its_clip_loads_starts_paused_and_sounds_when_resumed()
    {
        using var sound = SoundHost.Start([SoundHost.Action(1, "SFX", "two")], [s_TwoSeconds]);
        var playing = (AudioAction)new AudioActionSettingsId(1).PlayOnMainController()!;

        // The pause comes before any step, so it must be remembered by the action until its source
        // has a clip.
        playing.Pause(true);
        sound.StepUntil(() => sound.Manager.ActiveActions.Contains(playing));
        sound.Host.StepSeconds(0.5);

        Assert.Empty(sound.Output.VoiceLog);
        Assert.NotNull(playing.Source!.Clip);
        // IsPlaying on the action stays true during a pause, so it tells that the action is alive,
        // not that it can be heard.
        Assert.True(playing.IsPlaying());

        playing.Pause(false);
        sound.Host.StepSeconds(0.2);
        Assert.Single(sound.Output.VoiceLog);
    }

    [Fact]
    public void The_main_controller_takes_the_first_place_of_the_highest_priority_parent()
    {
        using var sound = SoundHost.Start([], []);
        var low = new SceneObject("Low").AddComponent<MainAudioControllerParent>();
        low.Transform.Position = new Vector3(-4, 0, 0);
        var parent = new SceneObject("Camera").AddComponent<MainAudioControllerParent>();
        parent.Priority = 5;
        parent.Transform.Position = new Vector3(3, 1, 0);
        sound.Host.Step(2);

        // The parent moves after the controller has been placed, and the expected position is
        // still the old one: the place is taken once and not followed.
        parent.Transform.Position = new Vector3(9, 9, 0);
        sound.Host.Step(2);

        var main = sound.Manager.GetMainController()!;
        Assert.Equal("~AudioControllerMain", main.Object.Name);
        Assert.Equal(new Vector3(3, 1, 0), main.Transform.Position);
    }

    [Fact]
    public void A_fourth_sound_at_once_grows_the_pool_which_keeps_it()
    {
        using var sound = SoundHost.Start([SoundHost.Action(1, "SFX", "blip")], [s_Blip]);
        var id = new AudioActionSettingsId(1);

        for (var i = 0; i < 4; i++)
        {
            id.PlayOnMainController();
        }

        sound.StepUntil(() => sound.Manager.ActiveActions.Count == 4);
        // Count covers only sources waiting in the cache: none while four sounds hold theirs, and
        // four once all are returned, so the added source is kept and not destroyed.
        Assert.Equal(0, sound.Manager.SourceCache.Count(AudioSourceCache.Key));
        sound.StepUntil(() => sound.Manager.ActiveActions.Count == 0);

        Assert.Equal(4, sound.Manager.SourceCache.Count(AudioSourceCache.Key));
        Assert.Equal(4, sound.Output.VoicesOf("blip").Count());
    }

    [Fact]
    public void Two_sound_players_enabled_in_one_frame_make_one_sound_inside_the_safe_zone()
    {
        var action = SoundHost.Action(1, "SFX", "blip");
        action.HasTimeSafezone = true;
        using var sound = SoundHost.Start([action], [s_Blip]);
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        // The objects are inactive while the players are added, so each player has its Action
        // before it is first enabled.
        first.SetActive(false);
        second.SetActive(false);
        first.AddComponent<SoundPlayer>().Action = new AudioActionSettingsId(1);
        second.AddComponent<SoundPlayer>().Action = new AudioActionSettingsId(1);

        // No step separates the two activations, so both requests fall at the same time and the
        // second lands inside the zone opened by the first.
        first.SetActive(true);
        second.SetActive(true);
        sound.Host.StepSeconds(0.5);

        Assert.Single(sound.Output.VoiceLog);
    }

    [Fact]
    public void Without_audio_settings_in_the_settings_tree_the_start_fails_naming_them()
    {
        using var host = HeadlessHost.Start();

        // The task is not awaited, so the failure must already be stored in it when OnStart
        // returns; Task.Exception wraps it in an AggregateException, hence InnerException.
        var start = new AudioManager().OnStart();

        var failure = Assert.IsType<InvalidOperationException>(start.Exception?.InnerException);
        Assert.Contains("AudioSystemSettings", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Finished_actions_go_back_to_the_pool_and_their_clip_stays_loaded()
    {
        using var sound = SoundHost.Start([SoundHost.Action(1, "SFX", "blip")], [s_Blip]);
        new AudioActionSettingsId(1).PlayOnMainController();
        sound.StepUntil(() => sound.Manager.ActiveActions.Count == 1);
        sound.StepUntil(() => sound.Manager.ActiveActions.Count == 0);

        var clip = sound.Settings.GetAction(1)!.Clips[0].AudioClipSource;
        // One reference remains after the sound has ended, which is what keeps the asset loaded
        // for the next play.
        Assert.Equal(1, clip.References);
        Assert.NotNull(clip.Asset);
        Assert.Equal(AudioSourceCache.InitialCount, sound.Manager.SourceCache.Count(AudioSourceCache.Key));
    }

    [Theory]
    [InlineData(PlayOnAction.ClickDown, true)]
    [InlineData(PlayOnAction.ClickUp, true)]
    [InlineData(PlayOnAction.CustomEvent, false)]
    public void A_sound_player_plays_on_the_pointer_event_it_is_set_to(PlayOnAction playOn, bool sounds)
    {
        using var sound = SoundHost.Start([SoundHost.Action(1, "SFX", "blip")], [s_Blip]);
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        var button = SceneObject.CreateUi("Button", canvas.Transform);
        button.RectTransform!.SizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();
        var player = button.AddComponent<SoundPlayer>();
        player.PlayOnEvent = playOn;
        player.Action = new AudioActionSettingsId(1);
        sound.Host.Step();

        // One tap holds both a press and a release, so a player set to either must sound exactly
        // once, and one set to CustomEvent not at all.
        sound.Host.Tap("Canvas/Button");
        sound.Host.StepSeconds(0.2);

        Assert.Equal(sounds ? 1 : 0, sound.Output.VoicesOf("blip").Count());
    }
}
