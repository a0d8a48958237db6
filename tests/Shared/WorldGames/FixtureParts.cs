using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Ads;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;

namespace Quillmar.Tests.WorldGames;

/// <summary>The fixture's settings root: the game modules, the worlds and the monetization settings.</summary>
public sealed class FixtureRoot : BaseSettingsManager
{
    protected override void OnInitialize()
    {
        ConstructSettings<FixtureGameModules>("Games");
        ConstructSettings<FixtureWorlds>("Worlds");
        ConstructSettings<MonetizationSettings>("MonetizationSettings");
    }
}

/// <summary>The game modules, found by the worlds' game references.</summary>
public sealed class FixtureGameModules : SettingsCollection<GameModuleSetting>
{
}

/// <summary>A game module that owns worlds; it is never run.</summary>
public sealed class FixtureGameModule : GameModuleSetting
{
    public override IGameHandle ConstructGameHandle(IGameBundleAssetProvider assetProvider) => throw new NotSupportedException("The fixture's games are not run.");

    protected override void OnInitialize()
    {
    }
}

/// <summary>The fixture game's world collection, with the world list's background.</summary>
public sealed class FixtureWorlds : SettingsCollection<BaseWorldSettings>
{
    public AssetReferenceAuto? GameBackground;
}

/// <summary>
/// Settings files kept in memory while a fixture lives: the named resources of data assets are read from it, and
/// nothing else. Tests never run side by side, so one table at a time is enough.
/// </summary>
public sealed class FixtureSettingsFiles : IDisposable
{
    private static FixtureSettingsFiles? s_Active;
    private static MemoryLoader? s_Loader;

    private readonly Dictionary<string, string> m_Files = new(StringComparer.Ordinal);

    public FixtureSettingsFiles()
    {
        TypeRegistry.Register<FixtureRoot>("Fixture.Root");
        TypeRegistry.Register<FixtureGameModule>("Fixture.GameModule");
        if (s_Loader is null)
        {
            s_Loader = new MemoryLoader();
            AssetLoaders.Register(s_Loader);
        }

        s_Active = this;
    }

    /// <summary>Adds a settings asset with a new GUID; <paramref name="fields"/> is the JSON after "ID".</summary>
    public Guid Add(string path, string? type = null, string fields = "")
    {
        var guid = Guid.NewGuid();
        var typeMember = type is null ? string.Empty : $"\"$type\": \"{type}\", ";
        var rest = fields.Length == 0 ? string.Empty : ", " + fields;
        m_Files[path] = $"{{ {typeMember}\"ID\": \"{guid.ToShortText()}\"{rest} }}";
        return guid;
    }

    public void Dispose()
    {
        BaseSettingsManager.Unload();
        SettingsIDCache.ClearCache();
        if (s_Active == this)
        {
            s_Active = null;
        }
    }

    private sealed class MemoryLoader : AssetLoader
    {
        private const string Scheme = "memory:";

        public override bool Handles(Type type) => s_Active is not null && typeof(DataAsset).IsAssignableFrom(type);

        public override string? FindResource(string resourcesFolder, string path) =>
            s_Active is { } files && files.m_Files.ContainsKey(path) ? Scheme + path : null;

        public override object? Read(AssetSource source, Type type) =>
            s_Active is { } files && files.m_Files.TryGetValue(source.Location[Scheme.Length..], out var text) ? text : null;

        public override object? Finish(object? read, AssetSource source, Type type)
        {
            if (read is not string text)
            {
                return null;
            }

            var asset = (DataAsset)EngineJson.FromJson(text, type, JsonProfile.Asset)!;
            asset.Name = source.Name;
            return asset;
        }
    }
}

/// <summary>Decodes any bytes to a small grey picture, so icons load without an image library.</summary>
public sealed class FlatImageCodec : IImageCodec
{
    public DecodedImage Decode(ReadOnlySpan<byte> png) => new(8, 8, Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray());

    public byte[] EncodePng(DecodedImage image) => [];
}

/// <summary>The fixture game's holder: the last screen stays when asked to close.</summary>
public sealed class FixtureHolder : ScreenHolder<IContext>
{
    public int LastScreenCloses { get; private set; }

    public void Setup(IContext context, IScreenLoader loader, IInputBlocker blocker) => Initialize(context, loader, blocker);

    /// <summary>What a closing game scene does: every screen hidden and cleaned up at once.</summary>
    public void TearDown() => DeInitialize();

    protected override void OnCloseLastScreen() => LastScreenCloses++;

    protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen)
    {
    }

    protected override void OnScreenClosed(Type? closedScreen, Type? topScreen)
    {
    }
}

/// <summary>The shared screens by their catalogue templates, and the fixture's level screen.</summary>
public sealed class FixtureScreenTable : IScreenSettingsAssetBundleLoader
{
    public AssetReference? GetScreenAsset(Type type, string? templateKey)
    {
        if (type == typeof(FixtureLevelScreen))
        {
            return new AssetReferenceAuto(WorldGameFixture.LevelScreenKey);
        }

        return MetaGameTemplates.ScreenLocations.TryGetValue(type, out var location) && MetaGameTemplates.KeyOf(location) is { } key
            ? new AssetReferenceAuto(key)
            : null;
    }
}

/// <summary>
/// The fixture's ad service: the ad service base with its switches and start safe zone from ads settings, over
/// interstitials that show, find no fill or fail to display, and a rewarded video that rewards when the test says
/// so, in a later frame update as the mediation service does.
/// </summary>
public sealed class FixtureAdsService : AdServiceBase
{
    private Action? m_PendingReward;

    public FixtureAdsService()
    {
        var settings = DataAsset.Create<AdsSettings>();
        settings.AdsEnabled = settings.InterstitialsEnabled = settings.RewardedVideoEnabled = true;
        InitAdUnits(settings);
    }

    public enum Fill
    {
        Shown,
        NoFill,
        DisplayFails,
    }

    public Fill InterstitialFill { get; set; }

    public bool RewardedReady { get; set; } = true;

    /// <summary>Interstitials asked for, with their outcome.</summary>
    public List<Fill> Interstitials { get; } = [];

    public int RewardedShows { get; private set; }

    public override void SetupAdUnits(AdsSettings settings)
    {
    }

    public override void SetupUserId(string userId)
    {
    }

    public override bool IsInterstitialReady(string placement, out AdStatus status)
    {
        status = InterstitialFill == Fill.NoFill ? AdStatus.NoFill : AdStatus.Ready;
        return InterstitialsEnabled && InterstitialFill != Fill.NoFill;
    }

    public override void ShowInterstitial(string placement, string category) => ShowInterstitial(placement, category, null, false);

    public override void ShowInterstitial(string placement, string category, Action? onAdClosed, bool force)
    {
        Interstitials.Add(InterstitialFill);
        FireAdImpressionEvent(AdType.Interstitial, placement, category, InterstitialFill == Fill.Shown ? AdStatus.Shown : AdStatus.NoFill);
        onAdClosed?.Invoke();
    }

    public override bool IsRewardedVideoReady(string placement, out AdStatus status)
    {
        status = RewardedReady ? AdStatus.Ready : AdStatus.NoFill;
        return RewardedVideoEnabled && RewardedReady;
    }

    public override void ShowRewarded(string placement, string category, Action? rewardedAction, Action? failAction, Action? rewardedClosedAction)
    {
        if (!IsRewardedVideoReady(placement, out var status))
        {
            FireAdImpressionEvent(AdType.RewardedVideo, placement, category, status);
            failAction?.Invoke();
            return;
        }

        RewardedShows++;
        m_PendingReward = rewardedAction;
    }

    /// <summary>The watched video's reward, delivered in the next frame update.</summary>
    public void Reward()
    {
        var reward = m_PendingReward;
        m_PendingReward = null;
        Flows.Run("fixture reward", async () =>
        {
            await Frame.Next();
            reward?.Invoke();
        });
    }

    public override void HideBanner()
    {
    }

    public override void ShowBanner()
    {
    }

    public override void DebugSDK()
    {
    }
}
