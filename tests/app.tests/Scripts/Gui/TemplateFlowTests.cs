using _App.Hub.Games.Sample;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Gui.Screens;
using _App.Hub.Scripts.Gui.Template;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataModules;

namespace _App.Hub.Tests.Scripts.Gui;

public sealed class TemplateFlowTests
{
    [Fact]
    public void A_map_visit_from_the_template_menu_logs_its_stages_keeps_the_camera_off_until_its_menu_shows_and_closes()
    {
        using var hub = new HubHost();
        hub.BootToMenu();
        var holder = Objects.FindFirst<MainScreenHolder>()!;
        holder.Show(MainMenuScreen.ID, addOnTop: true);
        hub.Host.StepUntil(() => Objects.FindFirst<MainMenuScreen>() is { IsVisible: true }, 5);
        var menu = Objects.FindFirst<MainMenuScreen>()!;

        var point = hub.Host.ScreenCentreOf(HubHost.PathOf(menu.m_GameButtonMultiscene!));
        hub.Host.PointerDown(point);
        hub.Host.Step();
        hub.Host.PointerUp(point);
        var cameraOnBeforeMenu = false;
        hub.Host.StepUntil(() =>
        {
            if (Objects.FindFirst<MapScene>() is { m_Camera: { } camera } && Objects.FindFirst<MapMenuScreen>() is not { IsVisible: true })
            {
                cameraOnBeforeMenu |= camera.Enabled;
            }

            return Objects.FindFirst<MapMenuScreen>() is { IsVisible: true } && Stages(hub).Count == 2;
        }, 10);
        var map = Objects.FindFirst<MapMenuScreen>()!;
        Assert.False(cameraOnBeforeMenu);
        Assert.True(Objects.FindFirst<MapScene>()!.m_Camera!.Enabled);
        Assert.Equal(["Start", "Start after"], Stages(hub));

        hub.Tap(map.m_FightButton!);
        hub.Host.Step(3);
        Assert.True(map.IsVisible);
        Assert.Equal(2, Stages(hub).Count);

        hub.Tap(map.m_CloseButton!);
        hub.Host.StepUntil(() => Stages(hub).Count == 3, 10);
        Assert.Equal(["Start", "Start after", "Finish after"], Stages(hub));
        hub.Host.StepSeconds(0.5);
        Assert.Null(Objects.FindFirst<MapScene>());
        Assert.True(menu.IsVisible);
    }

    [Fact]
    public void The_template_game_button_opens_the_game_screen_and_a_profile_choice_only_closes_its_screen()
    {
        // With the audio decoder: the game screen's buttons play the tap sound.
        using var hub = new HubHost(codecs: Quillmar.Engine.Raylib.RaylibCodecs.Instance);
        hub.BootToMenu();
        var holder = Objects.FindFirst<MainScreenHolder>()!;
        holder.Show(MainMenuScreen.ID, addOnTop: true);
        hub.Host.StepUntil(() => Objects.FindFirst<MainMenuScreen>() is { IsVisible: true }, 5);

        hub.Tap(Objects.FindFirst<MainMenuScreen>()!.m_GameButton!);
        hub.Host.StepUntil(() => holder.GetTopOnStack() is GameScreen { IsVisible: true }, 5);
        var game = (GameScreen)holder.GetTopOnStack()!;
        hub.Tap(game.CloseButton!);
        hub.Host.StepUntil(() => holder.GetTopOnStack() is MainMenuScreen, 5);

        var common = Objects.FindFirst<User>(includeInactive: true)!.DataModuleProvider!.Get<CommonUserData>(null)!;
        var before = Newtonsoft.Json.JsonConvert.SerializeObject(common);
        foreach (var pick in new Func<SelectProfileScreen, Quillmar.Engine.UI.Button>[] { s => s.m_ServerButton!, s => s.m_LocalButton! })
        {
            holder.Show(SelectProfileScreen.ID, addOnTop: true);
            hub.Host.StepUntil(() => holder.GetTopOnStack() is SelectProfileScreen { IsVisible: true }, 5);
            hub.Tap(pick((SelectProfileScreen)holder.GetTopOnStack()!));
            hub.Host.StepUntil(() => holder.GetTopOnStack() is MainMenuScreen, 5);
            Assert.IsType<MainMenuScreen>(holder.GetTopOnStack());
        }

        Assert.Equal(before, Newtonsoft.Json.JsonConvert.SerializeObject(common));
        Assert.False(common.Dirty);
    }

    [Fact]
    public void The_template_tutorial_ignores_taps_elsewhere_then_leads_to_the_game_and_back_with_the_back_key_off()
    {
        using var hub = new HubHost(codecs: Quillmar.Engine.Raylib.RaylibCodecs.Instance);
        hub.BootToMenu();
        _ = TemplateScreens.ShowOverHubMenu();
        hub.Host.StepUntil(() => Hints(hub).Any(t => t.Contains("Tap Play!", StringComparison.Ordinal)), 10);
        var holder = Objects.FindFirst<MainScreenHolder>()!;
        var menu = Objects.FindFirst<MainMenuScreen>()!;
        Assert.Contains("Tap Play!", Hints(hub));

        // A tap on the other button and the back key both go nowhere while the tutorial runs.
        var map = hub.Host.ScreenCentreOf(HubHost.PathOf(menu.m_GameButtonMultiscene!));
        hub.Host.PointerDown(map);
        hub.Host.Step();
        hub.Host.PointerUp(map);
        hub.Host.Step(3);
        hub.Host.Key(Quillmar.Engine.Input.Key.Escape);
        hub.Host.Step(3);
        Assert.Empty(Stages(hub));
        Assert.IsType<MainMenuScreen>(holder.GetTopOnStack());

        var play = hub.Host.ScreenCentreOf(HubHost.PathOf(menu.m_GameButton!));
        hub.Host.PointerDown(play);
        hub.Host.Step();
        hub.Host.PointerUp(play);
        hub.Host.StepUntil(() => Hints(hub).Any(t => t.Contains("Tap the cross", StringComparison.Ordinal)), 10);
        var game = Assert.IsType<GameScreen>(holder.GetTopOnStack());
        var close = hub.Host.ScreenCentreOf(HubHost.PathOf(game.CloseButton!));
        hub.Host.PointerDown(close);
        hub.Host.Step();
        hub.Host.PointerUp(close);
        hub.Host.StepUntil(() => holder.GetTopOnStack() is MainMenuScreen && Objects.FindFirst<Quillmar.Framework.Tutorials.GraphicOverlay.TutorialGraphicOverlay>() is null, 10);

        Assert.IsType<MainMenuScreen>(holder.GetTopOnStack());
        Assert.Null(Objects.FindFirst<Quillmar.Framework.Tutorials.GraphicOverlay.TutorialGraphicOverlay>());
        // The back key works again once it has finished.
        hub.Host.Key(Quillmar.Engine.Input.Key.Escape);
        hub.Host.StepUntil(() => holder.GetTopOnStack() is not MainMenuScreen, 5);
        Assert.IsNotType<MainMenuScreen>(holder.GetTopOnStack());
    }

    private static List<string> Hints(HubHost hub) => hub.Host.Texts();

    private static List<string> Stages(HubHost hub) =>
        [.. hub.Host.LogEntries.Select(e => e.Message).Where(m => m is "Start" or "Start after" or "Finish after")];
}
