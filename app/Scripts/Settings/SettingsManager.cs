using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using _App.Hub.Scripts.Debug;
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Analytics;
using _App.Games.Common.Games.Scripts.Settings;
using _App.Hub.Games.Shared.RateUs;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Framework.Tutorials.Settings;
using Quillmar.Presentation.Sound;
using Quillmar.Settings;
using Quillmar.Settings.GameLoop;

namespace _App.Hub.Scripts.Settings;

/// <summary>
/// The hub's settings root: it names the child settings assets that make up the application's configuration, in a
/// fixed order, and gives direct access to each through the loaded root.
/// </summary>
[SerializableType("SettingsManager")]
public sealed class SettingsManager : BaseSettingsManager
{
    private GeneralSettings? m_GeneralSettings;
    private DebugSettings? m_DebugSettings;
    private ScreenSettings? m_ScreenSettings;
    private AudioSystemSettings? m_AudioSettings;
    private CurrencySettingsCollection? m_CurrencySettings;
    private AdsSettings? m_AdsSettings;
    private AnalyticsSettingsCollection? m_AnalyticsSettings;
    private TutorialSettingsCollection? m_TutorialSettings;
    private SceneSettingsCollection? m_SceneSettings;
    private AssetPackSettingsCollection? m_AssetPackSettings;
    private HubGameModuleSettingsCollection? m_HubGames;
    private OnlineSettings? m_OnlineSettings;
    private MonetizationSettings? m_MonetizationSettings;

    public static GeneralSettings? GeneralSettings => Loaded?.m_GeneralSettings;

    public static DebugSettings? DebugSettings => Loaded?.m_DebugSettings;

    public static ScreenSettings? ScreenSettings => Loaded?.m_ScreenSettings;

    public static AudioSystemSettings? AudioSettings => Loaded?.m_AudioSettings;

    public static CurrencySettingsCollection? CurrencySettings => Loaded?.m_CurrencySettings;

    public static AdsSettings? AdsSettings => Loaded?.m_AdsSettings;

    public static AnalyticsSettingsCollection? AnalyticsSettings => Loaded?.m_AnalyticsSettings;

    public static TutorialSettingsCollection? TutorialSettings => Loaded?.m_TutorialSettings;

    public static SceneSettingsCollection? SceneSettings => Loaded?.m_SceneSettings;

    public static AssetPackSettingsCollection? AssetPackSettings => Loaded?.m_AssetPackSettings;

    public static HubGameModuleSettingsCollection? HubGames => Loaded?.m_HubGames;

    public static OnlineSettings? OnlineSettings => Loaded?.m_OnlineSettings;

    public static MonetizationSettings? MonetizationSettings => Loaded?.m_MonetizationSettings;

    // The properties read the loaded root's children, so nothing outlives the run that loaded them.
    private static SettingsManager? Loaded => Instance as SettingsManager;

    protected override void OnInitialize()
    {
        m_GeneralSettings = ConstructSettings<GeneralSettings>("GeneralSettings");
        m_DebugSettings = ConstructSettings<DebugSettings>("DebugSettings");
        m_ScreenSettings = ConstructSettings<ScreenSettings>("ScreenSettings");
        m_AudioSettings = ConstructSettings<AudioSystemSettings>("Music");
        m_CurrencySettings = ConstructSettings<CurrencySettingsCollection>("CurrencySettings");
        m_AdsSettings = ConstructSettings<AdsSettings>("Ads");
        m_AnalyticsSettings = ConstructSettings<AnalyticsSettingsCollection>(AnalyticsSettingsCollection.ChildName);
        m_TutorialSettings = ConstructSettings<TutorialSettingsCollection>("Tutorials");
        m_SceneSettings = ConstructSettings<SceneSettingsCollection>("Scenes");
        m_AssetPackSettings = ConstructSettings<AssetPackSettingsCollection>("AssetDelivery");
        m_HubGames = ConstructSettings<HubGameModuleSettingsCollection>("HubGames");
        // After "HubGames", which stays the list found by type and the home of every game's settings.
        ConstructSettings<HubGameModuleSettingsCollection>(HubGameModuleSettingsCollection.DeveloperGames);
        m_OnlineSettings = ConstructSettings<OnlineSettings>(OnlineSettings.ChildName);
        m_MonetizationSettings = ConstructSettings<MonetizationSettings>("MonetizationSettings");
    }
}

/// <summary>The hub's general settings: the rate-us prompt's store page and the ids of the map and hub scenes.</summary>
[SerializableType("GeneralSettings")]
public sealed class GeneralSettings : SettingsCollection
{
    /// <summary>The child "RateUs", made when the settings load.</summary>
    public RateUsSettings? RateUsSettings { get; private set; }

    /// <summary>The scene that the template menu's map button loads.</summary>
    public SceneSettingId MapSceneId = SceneSettingId.None;

    /// <summary>Kept for authoring; the hub's flows take the main scene from the scene settings.</summary>
    public SceneSettingId HubSceneId = SceneSettingId.None;

    protected override void OnInitialize() => RateUsSettings = ConstructSettings<RateUsSettings>(RateUsSettings.ChildName);

    /// <summary>An authoring action: puts these settings' JSON on the system clipboard.</summary>
    public void GetJSONToClipboard() => Quillmar.Engine.Platform.Platform.Clipboard = EngineJson.ToJson(this, JsonProfile.Data);
}
