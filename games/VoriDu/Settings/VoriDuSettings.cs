using _App.Games.Common.Games.Scripts.Settings;
using _App.Games.VoriDu.Gameplay;
using _App.Games.VoriDu.Gameplay.Settings;
using _App.Games.VoriDu.Modules;
using _App.Hub.Scripts.Data;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Screens;
using Quillmar.Framework.UserData;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;

namespace _App.Games.VoriDu.Settings;

/// <summary>
/// The spot-the-difference game module: its general settings, its worlds and its screen table, and the handle the hub
/// runs it with. It names "VoriDuData", which the player's data holds from start-up.
/// </summary>
[SerializableType("VoriDuSettings")]
public sealed class VoriDuSettings : GameModuleSetting, IHubDataModules
{
    public const string DataModuleId = "VoriDuData";
    public const string GeneralSettingsName = "GeneralSettings";
    public const string WorldsName = "Worlds";
    public const string ScreensName = "Screens";

    private VoriDuGeneralSettings? m_GeneralSettings;
    private VoriDuWorldsSettingsCollection? m_WorldsSettingsCollection;

    public VoriDuGeneralSettings? GeneralSettings => m_GeneralSettings;

    public VoriDuWorldsSettingsCollection? VoriDuWorldsSettingsCollection => m_WorldsSettingsCollection;

    public VoriDuScreenSettings? Screens { get; private set; }

    public override IGameHandle ConstructGameHandle(IGameBundleAssetProvider assetProvider) => new VoriDuGameHandle(this, assetProvider);

    public void AddDataModules(Action<string, DataModuleLoader> add)
    {
        ArgumentNullException.ThrowIfNull(add);
        add(DataModuleId, new VoriDuDataLoader());
    }

    protected override void OnInitialize()
    {
        m_GeneralSettings = ConstructSettings<VoriDuGeneralSettings>(GeneralSettingsName);
        m_WorldsSettingsCollection = ConstructSettings<VoriDuWorldsSettingsCollection>(WorldsName);
        Screens = ConstructSettings<VoriDuScreenSettings>(ScreensName);
    }
}

/// <summary>The game's worlds, each a collection of its levels; every nested setting is found by GUID.</summary>
[SerializableType("VoriDuWorldsSettingsCollection")]
public sealed class VoriDuWorldsSettingsCollection : SettingsCollection<BaseWorldSettings>
{
    /// <summary>The game these worlds belong to.</summary>
    public GameModuleSettingsId Game = new();

    /// <summary>The object behind the world list.</summary>
    public AssetReferenceAuto? GameBackground;

    public override bool RegisterSubChildren => true;
}

/// <summary>
/// One spot-the-difference level: the picture object the play screen copies twice, and what that object is built from
/// (the picture, and per difference its patch, where it sits and where a tap finds it, as shares of the picture).
/// </summary>
[SerializableType("VoriDuWorldLevelSettings")]
public sealed class VoriDuWorldLevelSettings : BaseWorldLevelSettings
{
    /// <summary>The level's picture object, which carries a difference image.</summary>
    public AssetReferenceAuto? PictureTemplate;

    public AssetReferenceSpriteAuto? Picture;

    /// <summary>The picture's size in pixels; the copies keep its shape.</summary>
    public Vector2 PictureSize = new(1024, 768);

    public List<VoriDuDifferenceSettings> Differences = [];
}

/// <summary>One difference of a level: its patch over the picture and its tap rectangle, shares of the picture, row 0 at the bottom.</summary>
[Serializable]
public sealed class VoriDuDifferenceSettings
{
    public AssetReferenceSpriteAuto? Patch;
    public Rect Rect;
    public Rect TapRect;
}

/// <summary>A reference to a world of the game, resolved in the game's whole world tree.</summary>
public sealed class VoriDuWorldSettingsID : SettingsID<BaseWorldSettings>
{
    public VoriDuWorldSettingsID()
    {
    }

    public VoriDuWorldSettingsID(BaseWorldSettings world)
        : base(world)
    {
    }

    public override bool UseNestedCollections => true;

    public static implicit operator VoriDuWorldSettingsID(BaseWorldSettings world) => new(world);

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<VoriDuWorldsSettingsCollection>();
}

/// <summary>The game's screen table (the module's child "Screens"): the play screen's template.</summary>
[SerializableType("VoriDuScreenSettings")]
public sealed class VoriDuScreenSettings : SettingObject, IScreenSettingsAssetBundleLoader
{
    public AssetReferenceAuto? GameScreen;

    public AssetReference? GetScreenAsset(Type type, string? templateKey) =>
        type == typeof(UI.Screens.VoriDuGameScreen) ? GameScreen : null;
}
