/*
 * Opens the pachinko board from the gallery in a headless host and leaves it again with Escape,
 * with and without the debug menu. The board changes the global Physics2D settings while it is
 * open, so the test checks them both during the visit and after it.
 */
using _App.Games.Shared.Pachinko.Demo;
using _App.Games.Shared.Pachinko.Screens;
using Hub.Desktop.PachinkoDemo;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Physics;
using Quillmar.Engine.Raylib;
using Quillmar.Game.Placeholder;

namespace Hub.Desktop.Tests.PachinkoDemo;

public class PachinkoGalleryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gallery_button_opens_the_board_and_escape_goes_back_with_the_physics_as_they_were(bool debugMenu)
    {
        using var host = Start(debugMenu);
        host.StepUntil(() => host.IsActive("EngineTest/Gallery") && !Scenes.IsLoaded(PlaceholderLoadingScene.SceneName), maxSeconds: 30);
        host.Step();

        host.Tap("EngineTest/Gallery/" + PachinkoGallery.ButtonName);
        // Until the scene and its board exist the chain gives null, and null > 0f is false, so the
        // wait simply goes on.
        host.StepUntil(() => Objects.FindFirst<PachinkoDemoScene>()?.Board?.Widget.FixedDeltaTime > 0f, maxSeconds: 10);
        host.Step();
        Assert.True(host.IsDrawn(PachinkoDemoScene.SceneName + "/Canvas/Play/Board/Spawner0"));
        Assert.Equal(SimulationMode.Script, Physics2D.SimulationMode);
        // The debugger must be present exactly when the debug menu was asked for.
        Assert.Equal(debugMenu, Objects.FindFirst<PachinkoDebugger>() is not null);

        host.Key(Key.Escape);
        host.StepUntil(() => host.IsActive("EngineTest/Gallery"), maxSeconds: 5);

        Assert.True(host.IsActive("EngineTest/Gallery"));
        // These settings are shared by all scenes; if the board left them in script mode, physics
        // elsewhere would no longer step by itself.
        Assert.Equal(SimulationMode.Automatic, Physics2D.SimulationMode);
        Assert.Equal(-9.81f, Physics2D.Gravity.y);
    }

    private static HeadlessHost Start(bool debugMenu)
    {
        var options = new EngineOptions();
        var headless = new HeadlessOptions
        {
            Codecs = RaylibCodecs.Instance,
            Register = () => Program.RegisterStartScenes(options, debugMenu: debugMenu),
        };
        // Called by hand first because registration sets options.StartScene, which is read right
        // after.
        headless.Register();
        headless.StartScene = options.StartScene;
        return HeadlessHost.Start(headless);
    }
}
