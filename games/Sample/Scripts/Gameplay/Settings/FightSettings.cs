using Quillmar.Engine.Serialization;
using Quillmar.Settings;

namespace _App.Games.Sample.Scripts.Gameplay.Settings;

/// <summary>How strong the sample game's target is and how much one tap takes from it.</summary>
[SerializableType("FightSettings")]
public sealed class FightSettings : SettingObject, ILocatorSettings
{
    public int MaxHealth = 25;

    public int HitDamage = 1;
}
