/*
 * Boots the program's registered start scenes on a headless host and checks that the loading scene
 * appeared on the way to the gallery.
 */
using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Game.Placeholder;

namespace Hub.Desktop.Tests.TestScene;

public class BootTests
{
    [Fact]
    public void The_program_boots_through_the_loading_scene_into_the_gallery()
    {
        var options = new EngineOptions();
        var headless = new HeadlessOptions { Register = () => Program.RegisterStartScenes(options) };
        headless.Register();
        headless.StartScene = options.StartScene;
        using var host = HeadlessHost.Start(headless);

        var sawLoading = false;
        host.StepUntil(
            () =>
            {
                // The loading scene is gone again when the wait ends, so a sighting has to be kept
                // while stepping; once true, the flag stays true.
                sawLoading |= Scenes.IsLoaded(PlaceholderLoadingScene.SceneName);
                return host.IsActive("EngineTest/Gallery") && !Scenes.IsLoaded(PlaceholderLoadingScene.SceneName);
            },
            maxSeconds: 30);

        Assert.Equal(PlaceholderApp.BootSceneName, options.StartScene);
        Assert.True(sawLoading);
        Assert.True(host.IsActive(PlaceholderApp.ReadyPath));
    }
}
