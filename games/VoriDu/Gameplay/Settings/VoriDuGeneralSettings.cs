using Quillmar.Engine.Serialization;
using Quillmar.Settings;

namespace _App.Games.VoriDu.Gameplay.Settings;

/// <summary>The game's general settings (child "GeneralSettings"): nothing yet, a place the game's locators look in.</summary>
[SerializableType("VoriDuGeneralSettings")]
public sealed class VoriDuGeneralSettings : SettingObject, ILocatorSettings
{
}
