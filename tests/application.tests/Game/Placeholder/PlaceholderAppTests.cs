/*
 * Boots the placeholder application from its own start scene and follows it through the loading
 * bar to the ready label. The steps are slowed first, so that the bar can be caught between empty
 * and full.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Ids;
using Quillmar.Game.Placeholder;
using Quillmar.Game.Tests;

namespace Quillmar.Game.Placeholder.Tests;

[Collection(nameof(HeadlessApp))]
public sealed class PlaceholderAppTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.Start(
        new HeadlessOptions { StartScene = PlaceholderApp.BootSceneName },
        PlaceholderApp.Register);

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void BootsThroughTheLoadingBarToReady()
    {
        // Falls back to a search that includes inactive objects if the path finds nothing.
        var app = m_Host.FindComponent<PlaceholderApp>(PlaceholderApp.BootSceneName + "/App")
            ?? Objects.FindFirst<PlaceholderApp>(includeInactive: true)!;
        // The stand-in work takes no time by default; a slow one shows the bar part-way.
        app.StepSeconds = 0.4f;
        m_Host.StepUntil(() => Scenes.IsLoaded(PlaceholderLoadingScene.SceneName), 2);
        // The reference is kept because the bar is read once more after its scene has been
        // unloaded.
        var bar = Objects.FindFirst<LoadingProgressScene>(includeInactive: true)!;
        m_Host.StepSeconds(0.1);
        // After 0.1 seconds with steps of 0.4, the work has begun but cannot be complete.
        Assert.InRange(bar.Progress, 0.01f, 0.99f);
        Assert.False(app.ReadyLabel!.ActiveSelf);

        m_Host.StepUntil(() => app.IsStarted, 10);

        Assert.Equal(1f, bar.Progress, 4);
        Assert.True(app.ReadyLabel.ActiveSelf);
        Assert.False(Scenes.IsLoaded(PlaceholderLoadingScene.SceneName));
        Assert.NotNull(((Framework.Core.ILocator<object>)app.ServiceManager!).Get<IIdService>());
    }
}
