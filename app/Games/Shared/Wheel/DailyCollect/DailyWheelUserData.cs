using Quillmar.Engine;
using Quillmar.Engine.UI;
using Quillmar.Framework.UserData;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Games.Shared.Wheel.DailyCollect;

/// <summary>The daily prize wheel's saved data: how often the wheel has been spun.</summary>
public sealed class DailyWheelUserData : DataModule
{
    /// <summary>The id the wheel's data is saved under; no module list of the hub loads it yet.</summary>
    public const string ModuleId = "DailyWheelData";

    public int SpinsCount;

    public void AddSpin()
    {
        SpinsCount = SpinsCount == int.MaxValue ? int.MaxValue : SpinsCount + 1;
        MarkAsDirty(false);
    }
}

/// <summary>Knows version 1 of <see cref="DailyWheelUserData"/>.</summary>
public sealed class DailyWheelUserDataLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new DailyWheelUserData() : null;
}

/// <summary>The daily collection's button with the text where its countdown shows.</summary>
public sealed class DailyCollectButtonWidget : Component
{
    public Button? TargetButton;
    public UiText? TimerValueText;
}
