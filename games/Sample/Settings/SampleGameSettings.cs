using _App.Games.Sample.Scripts.Gameplay.Modules;
using _App.Games.Sample.Scripts.Gameplay.Settings;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.UserData;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;

namespace _App.Games.Sample.Settings;

/// <summary>The sample game's module: its child "FightSettings" and the handle the hub runs it with.</summary>
[SerializableType("SampleGameSettings")]
public sealed class SampleGameSettings : GameModuleSetting
{
    public const string FightSettingsName = "FightSettings";

    private FightSettings? m_FightSettings;

    public FightSettings? FightSettings => m_FightSettings;

    public override IGameHandle ConstructGameHandle(IGameBundleAssetProvider assetProvider) => new SampleGameHandle(this, assetProvider);

    protected override void OnInitialize() => m_FightSettings = ConstructSettings<FightSettings>(FightSettingsName);
}

/// <summary>
/// The sample game's handle: the first load adds the game's two player-data modules, which stay for the rest of the
/// run and are saved with the others; later loads find them registered and change nothing.
/// </summary>
public sealed class SampleGameHandle : BaseGameHandle<SampleGameSettings>
{
    public SampleGameHandle(SampleGameSettings settings, IGameBundleAssetProvider assetProvider)
        : base(settings, assetProvider)
    {
    }

    protected override void RegisterDataModules(IDataModuleSupplier dataSupplier)
    {
        ArgumentNullException.ThrowIfNull(dataSupplier);
        dataSupplier.AddModuleLoader(FightDataModule.ModuleId, new FightDataModuleLoader());
        dataSupplier.AddModuleLoader(SampleGameData.ModuleId, new SampleGameDataLoader());
    }

    protected override void RegisterSettings(ISettingDataSupplier settingsSupplier)
    {
    }

    // The modules stay registered: their data is saved with the rest from now on.
    protected override void UnRegisterDataModules(IDataModuleSupplier dataSupplier)
    {
    }

    protected override void UnRegisterSettings(ISettingDataSupplier settingsSupplier)
    {
    }
}
