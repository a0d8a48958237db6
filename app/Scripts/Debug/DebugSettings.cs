using Quillmar.Framework.AssetLoading;
using Quillmar.Settings;

namespace _App.Hub.Scripts.Debug;

/// <summary>The testers' menu settings: which asset holds its panel.</summary>
public class DebugSettings : SettingObject
{
    public AssetReferenceAuto DebugScreen = new(string.Empty);
}
