using Quillmar.Framework.AssetLoading;
using Quillmar.Settings;
using Quillmar.Settings.GameLoop;

namespace Quillmar.GameLoop.Settings;

/// <summary>A mini-game's settings: its thumbnail, its main scene and how it loads; each game derives its own and builds its handle.</summary>
public abstract class GameModuleSetting : SettingsCollection
{
    public AssetReferenceAuto? IconTemplate;
    public SceneSettingId MainGameScene = SceneSettingId.None;
    public LoadingType LoadingType = LoadingType.Additive;

    public abstract IGameHandle ConstructGameHandle(IGameBundleAssetProvider assetProvider);
}

/// <summary>A reference to a mini-game's settings by id.</summary>
public sealed class GameModuleSettingsId : SettingsID<GameModuleSetting>
{
    public GameModuleSettingsId()
    {
    }

    public GameModuleSettingsId(Guid guid)
        : base(guid)
    {
    }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<SettingsCollection<GameModuleSetting>>();
}
