/*
 * Builds a small strip of two buttons and the component that runs ads behind them. Build wires the
 * buttons to GalleryAds, whose two handlers both wait on Started before touching the service;
 * Started hands them one shared start task, so the service is set up once. From then on OnFrame
 * updates the service and OnDestroyed shuts it down. Banner heights come back through
 * ProcessBannerHeight, which moves the children of Content by the change since the last height.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Ads;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;
using Quillmar.Framework.Ids;
using Quillmar.Framework.Services;
using Quillmar.Game.Ads;
using Quillmar.Platform.Ads;
using Quillmar.Platform.StandIns;
using AppContext = Quillmar.Game.AppContext;

namespace Hub.Desktop.TestScene;

/// <summary>
/// The gallery's advertising buttons: one opens the placeholder interstitial, one shows or hides the banner, with
/// the gallery's content raised above it. The ad service and its stand-in start on the first press.
/// </summary>
public static class AdsPanel
{
    /// <summary>
    /// The last two segments, Ads and Interstitial or Banner, are the object names given in Build,
    /// so a rename there must be repeated here.
    /// </summary>
    public const string InterstitialButton = "EngineTest/Gallery/Ads/Interstitial";
    public const string BannerButton = "EngineTest/Gallery/Ads/Banner";

    public static void Build(SceneBuilder builder, Transform root)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var panel = builder.AddUi("Ads", root).RectTransform!;
        // Under the games list, the one free strip of the gallery.
        Place(panel, new Vector2(950, -672), new Vector2(280, 44));
        var row = panel.Object.AddComponent<HorizontalLayout>();
        row.Spacing = 10;
        var ads = panel.Object.AddComponent<GalleryAds>();
        // The cast throws unless the root is a RectangleTransform. As the strip is itself a child
        // of the root, the banner shift lifts it too.
        ads.Content = (RectangleTransform)root;
        AddButton(builder, panel, "Interstitial", "Show ad", new Color(0.94f, 0.33f, 0.31f), ads.ShowInterstitial);
        AddButton(builder, panel, "Banner", "Banner", new Color(0.13f, 0.59f, 0.95f), ads.ToggleBanner);
    }

    /// <summary>
    /// Sets no position: the parent's HorizontalLayout arranges the buttons. The name becomes the
    /// object's name, and so the end of its path.
    /// </summary>
    private static void AddButton(SceneBuilder builder, RectangleTransform parent, string name, string caption, Color colour, Action onClick)
    {
        var buttonObject = builder.AddUi(name, parent);
        buttonObject.AddComponent<Image>().Color = colour;
        buttonObject.AddComponent<Button>().Clicked.AddListener(onClick);
        var label = builder.AddUi("Label", buttonObject.RectTransform!).AddComponent<Quillmar.Engine.UI.Text>();
        label.Value = caption;
        label.FontSize = 24;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = Color.White;
        // The label covers the whole button, so it stays out of raycasts and leaves the press to
        // the image beneath.
        label.RaycastTarget = false;
        var rect = label.Rectangle;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>
    /// Anchors and pivot sit at the top-left corner and y points up, so (950, -672) means 950 right
    /// of the parent's corner and 672 below it.
    /// </summary>
    private static void Place(RectangleTransform rect, Vector2 offset, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
    }
}

/// <summary>The gallery's own ad service over the stand-in, updated every frame, and the gallery content's banner shift.</summary>
internal sealed class GalleryAds : Component, IBannerSizeListener
{
    private const double ReadyTimeoutSeconds = 5;

    private AppLovinAdsService? m_Service;
    /// <summary>
    /// Kept after it finishes: later presses await the same task, and a failed start gives them the
    /// same exception again.
    /// </summary>
    private Task? m_Starting;
    /// <summary>
    /// Banner height, in pixels, that the content has already been moved by.
    /// </summary>
    private float m_Shift;
    private bool m_BannerShown;

    public RectangleTransform? Content { get; set; }

    public AppLovinAdsService? Service => m_Service;

    public void ShowInterstitial() => Flows.Run("gallery interstitial", async () =>
    {
        var service = await Started();
        // Taken after the start, so start-up time does not use up the wait. ShowInterstitial is
        // called either way, ad ready or time over.
        var deadline = FrameTime.RealSinceStartup + ReadyTimeoutSeconds;
        await Frame.WaitUntil(() => service.IsInterstitialReady("Gallery", out _) || FrameTime.RealSinceStartup >= deadline);
        service.ShowInterstitial("Gallery", "gallery");
    });

    public void ToggleBanner() => Flows.Run("gallery banner", async () =>
    {
        var service = await Started();
        // Flipped after the await, so two presses during the start take effect in turn, one
        // showing and the next hiding.
        m_BannerShown = !m_BannerShown;
        if (m_BannerShown)
        {
            service.ShowBanner();
        }
        else
        {
            service.HideBanner();
        }
    });

    // The gallery's parts move up together, the background stays behind them.
    public void ProcessBannerHeight(float bannerHeightPixels)
    {
        // Leaves before m_Shift changes, so the next successful call makes up for the height
        // missed here.
        if (Content is null || Object.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        // Only the difference is applied, converted from pixels to canvas units. At scale 2 a
        // 100-pixel banner moves the parts up 50; a later height of 0 gives -50 and puts them
        // back. The lower bound keeps a zero scale from dividing by zero.
        var delta = (bannerHeightPixels - m_Shift) / Math.Max(0.0001f, canvas.ScaleFactor);
        m_Shift = bannerHeightPixels;
        foreach (var child in Content.Children)
        {
            if (child is RectangleTransform rect && child.Object.Name != "Background")
            {
                rect.AnchoredPosition += new Vector2(0, delta);
            }
        }
    }

    protected override void OnFrame() => m_Service?.OnUpdate();

    protected override void OnDestroyed() => m_Service?.DeInitialize();

    private async Task<AppLovinAdsService> Started()
    {
        m_Starting ??= Start();
        await m_Starting;
        // Not null here, because Start sets the field before its task can complete successfully.
        return m_Service!;
    }

    private async Task Start()
    {
        var context = new AppContext();
        var services = new DependencyManager<object, IContext>(context, true, false);
        context.Services = services;
        services.Register(new IdService());
        var service = new AppLovinAdsService(LocalMaxSdk.FromSettings(StandInSettingsFile.Open()), BannerPosition.BottomCenter);
        services.Register(service);
        service.Initialize(context);
        service.RegisterBannerSizeListener(this, true);
        // Set before the awaited Init, so OnFrame already updates the service while Init is
        // pending.
        m_Service = service;
        var settings = Quillmar.Engine.Assets.DataAsset.Create<AdsSettings>();
        settings.AdsEnabled = settings.InterstitialsEnabled = settings.RewardedVideoEnabled = settings.BannerEnabled = true;
        // Leaves showing the banner to ToggleBanner, whose m_BannerShown flag starts out false.
        settings.AppLovinBannerShowAutomatically = false;
        settings.AppLovinInterstitialAdUnitId = "gallery-interstitial";
        settings.AppLovinRewardedAdUnitId = "gallery-rewarded";
        settings.AppLovinBannerAdUnitId = "gallery-banner";
        await service.Init(settings);
        service.InitAdUnits(settings);
        service.InitOferwalls(settings, settings.PlacementOfferWallDefault);
    }
}
