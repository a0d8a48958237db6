using _App.Games.VoriDu.Settings;
using Quillmar.Framework.Services;
using Quillmar.Settings;
using Quillmar.Framework.UserData;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Settings;

namespace _App.Games.VoriDu.Gameplay;

/// <summary>The handle of spot-the-difference: its data module belongs to the player's data from start-up, so it adds nothing.</summary>
public sealed class VoriDuGameHandle : BaseGameHandle<VoriDuSettings>
{
    public VoriDuGameHandle(VoriDuSettings settings, IGameBundleAssetProvider assetProvider)
        : base(settings, assetProvider)
    {
    }

    protected override void RegisterDataModules(IDataModuleSupplier dataSupplier)
    {
    }

    protected override void RegisterSettings(ISettingDataSupplier settingsSupplier)
    {
    }

    protected override void UnRegisterDataModules(IDataModuleSupplier dataSupplier)
    {
    }

    protected override void UnRegisterSettings(ISettingDataSupplier settingsSupplier)
    {
    }
}
