/*
 * Drives the gallery's two ad buttons on a headless host and follows the ads by their object
 * paths. The constructor boots the program's own start scenes and steps until the gallery can be
 * used, so a test begins on a loaded page. xUnit builds a new instance for each test, which gives
 * each its own host and data directory. Dispose then ends the host and removes the directory.
 */
using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.UI;
using Quillmar.Game.Placeholder;

namespace Hub.Desktop.Tests.TestScene;

public sealed class AdsPanelTests : IDisposable
{
    private const string Fullscreen = "Persistent/AdsStandIn/Fullscreen";
    private const string Banner = "Persistent/AdsStandIn/Banner";

    private readonly string m_DataDir = Directory.CreateTempSubdirectory("hub-ads-").FullName;
    private readonly HeadlessHost m_Host;

    public AdsPanelTests()
    {
        var options = new EngineOptions();
        var headless = new HeadlessOptions { Register = () => Program.RegisterStartScenes(options), DataDir = m_DataDir, FrameTime = 0.1f };
        // Run by hand first, because RegisterStartScenes works on options and the start scene is
        // copied from there on the next line.
        headless.Register();
        headless.StartScene = options.StartScene;
        m_Host = HeadlessHost.Start(headless);
        // Waits for the button and for the loading scene to go, so no tap is sent while that scene
        // is still loaded.
        m_Host.StepUntil(() => m_Host.IsActive(AdsPanel.InterstitialButton) && !Scenes.IsLoaded(PlaceholderLoadingScene.SceneName), maxSeconds: 30);
    }

    public void Dispose()
    {
        // The host ends first, since the directory deleted next is the one it was given as
        // DataDir.
        m_Host.Dispose();
        Directory.Delete(m_DataDir, recursive: true);
    }

    [Fact]
    public void The_gallery_button_opens_the_placeholder_interstitial_which_closes_after_its_countdown()
    {
        m_Host.Tap(AdsPanel.InterstitialButton);
        m_Host.StepUntil(() => m_Host.IsActive(Fullscreen), maxSeconds: 5);
        Assert.Contains("Ad (stand-in)", m_Host.Texts());

        m_Host.StepUntil(() => m_Host.IsActive(Fullscreen + "/Close"), maxSeconds: 10);
        m_Host.Tap(Fullscreen + "/Close");

        Assert.False(m_Host.IsActive(Fullscreen));
    }

    [Fact]
    public void The_banner_button_shows_the_banner_with_the_gallery_raised_above_it_and_hides_it_again()
    {
        var header = m_Host.Find("EngineTest/Gallery/Header")!.RectTransform!;
        var before = UiSpace.ScreenRect(header).y;

        m_Host.Tap(AdsPanel.BannerButton);
        m_Host.StepUntil(() => m_Host.IsDrawn(Banner), maxSeconds: 5);
        // One more frame after the banner is drawn, so the gallery's new place is there to
        // measure.
        m_Host.Step();
        var bannerTop = UiSpace.ScreenRect(m_Host.Find(Banner)!.RectTransform!).YMax;
        // Screen y grows upward here, so a positive difference means the header rose. With a
        // banner top at 100, it must have risen by at least 99.5.
        var raised = UiSpace.ScreenRect(header).y - before;
        var lowest = UiSpace.ScreenRect(m_Host.Find("EngineTest/Gallery/Ads")!.RectTransform!).y;

        Assert.True(raised >= bannerTop - 0.5f, $"raised {raised}, banner {bannerTop}");
        Assert.True(lowest >= bannerTop, $"the ad buttons start at {lowest}, under the banner top {bannerTop}");
        m_Host.Tap(AdsPanel.BannerButton);
        m_Host.Step(2);
        Assert.False(m_Host.IsActive(Banner));
        Assert.Equal(before, UiSpace.ScreenRect(header).y, 0.01f);
    }
}
