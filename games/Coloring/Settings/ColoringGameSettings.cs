using _App.Games.Coloring.Modules;
using _App.Games.Coloring.Scenes;
using _App.Games.Coloring.Screens;
using _App.Games.Common.Games.Scripts.Settings;
using _App.Hub.Scripts.Data;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Screens;
using Quillmar.Framework.UserData;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;

namespace _App.Games.Coloring.Settings;

/// <summary>
/// The colouring book's game module: builds its children (general settings, worlds, palettes, tools and the game's
/// screen table) and the handle the hub runs the game with.
/// </summary>
[SerializableType("ColoringGameSettings")]
public sealed class ColoringGameSettings : GameModuleSetting, IHubDataModules
{
    public const string GeneralSettingsName = "GeneralSettings";
    public const string WorldsName = "Worlds";
    public const string PalettesName = "PaletteSettings";
    public const string ToolsName = "ColoringToolsSettings";
    public const string ScreensName = "Screens";

    private ColoringGeneralSettings? m_GeneralSettings;
    private ColoringWorldsSettingsCollection? m_ColoringWorldsSettingsCollection;
    private PalettesSettings? m_PalettesSettings;
    private ColoringToolsSettings? m_ColoringToolsSettings;
    private ColoringScreenSettings? m_Screens;

    public ColoringGeneralSettings? GeneralSettings => m_GeneralSettings;

    public ColoringWorldsSettingsCollection? ColoringWorldsSettingsCollection => m_ColoringWorldsSettingsCollection;

    public PalettesSettings? PalettesSettings => m_PalettesSettings;

    public ColoringToolsSettings? ColoringToolsSettings => m_ColoringToolsSettings;

    public ColoringScreenSettings? Screens => m_Screens;

    public override IGameHandle ConstructGameHandle(IGameBundleAssetProvider assetProvider) => new ColoringGameHandle(this, assetProvider);

    /// <summary>"ColoringData" belongs to the player's data from start-up, so the game finds its unlocks and pages at once.</summary>
    public void AddDataModules(Action<string, DataModuleLoader> add)
    {
        ArgumentNullException.ThrowIfNull(add);
        add(ColoringData.ModuleId, new ColoringDataLoader());
    }

    protected override void OnInitialize()
    {
        m_GeneralSettings = ConstructSettings<ColoringGeneralSettings>(GeneralSettingsName);
        m_ColoringWorldsSettingsCollection = ConstructSettings<ColoringWorldsSettingsCollection>(WorldsName);
        m_PalettesSettings = ConstructSettings<PalettesSettings>(PalettesName);
        m_ColoringToolsSettings = ConstructSettings<ColoringToolsSettings>(ToolsName);
        m_Screens = ConstructSettings<ColoringScreenSettings>(ScreensName);
    }
}

/// <summary>The game's general settings; nothing reads the colour yet.</summary>
[SerializableType("ColoringGeneralSettings")]
public sealed class ColoringGeneralSettings : SettingObject
{
#pragma warning disable IDE1006 // the saved field's name
    public Color color = Color.White;
#pragma warning restore IDE1006
}

/// <summary>
/// The colouring worlds, each a collection of <see cref="ColoringWorldLevelSetting"/>; the levels are registered for
/// lookup by GUID too, so a level can be found from its saved page's name.
/// </summary>
[SerializableType("ColoringWorldsSettingsCollection")]
public sealed class ColoringWorldsSettingsCollection : SettingsCollection<BaseWorldSettings>
{
    /// <summary>The game the worlds belong to; a world naming another game is never unlocked here.</summary>
    public GameModuleSettingsId Game = new();

    /// <summary>The object behind the world list.</summary>
    public AssetReferenceAuto? GameBackground;

    public override bool RegisterSubChildren => true;
}

/// <summary>One colouring page: its outline picture; the level's GUID names its saved painting.</summary>
[SerializableType("ColoringWorldLevelSetting")]
public sealed class ColoringWorldLevelSetting : BaseWorldLevelSettings
{
    public AssetReferenceAuto? LevelOutline;
}

/// <summary>A reference to one colouring world by GUID, looked up in the loaded world collection.</summary>
public sealed class ColoringWorldSettingsID : SettingsID<BaseWorldSettings>
{
    public ColoringWorldSettingsID()
    {
    }

    public ColoringWorldSettingsID(Guid guid)
        : base(guid)
    {
    }

    public override bool UseNestedCollections => true;

    public static implicit operator ColoringWorldSettingsID(BaseWorldSettings world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new ColoringWorldSettingsID(world.GetGuid);
    }

    public override ISettingsCollection? GetCollection() =>
        BaseSettingsManager.Instance is null ? null : BaseSettingsManager.Get<ColoringWorldsSettingsCollection>();
}

/// <summary>The game's screen table (the module's child "Screens"): the painting screen's template.</summary>
[SerializableType("ColoringScreenSettings")]
public sealed class ColoringScreenSettings : SettingObject, IScreenSettingsAssetBundleLoader
{
    public AssetReferenceAuto? ColoringGameplayScreen;

    public AssetReference? GetScreenAsset(Type type, string? templateKey) =>
        type == typeof(ColoringGameplayScreen) ? ColoringGameplayScreen : null;
}
