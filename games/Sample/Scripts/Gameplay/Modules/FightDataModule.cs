using Quillmar.Framework.UserData;

namespace _App.Games.Sample.Scripts.Gameplay.Modules;

/// <summary>The target's health, kept between runs in the player data as "FightData".</summary>
public sealed class FightDataModule : DataModule
{
    public const string ModuleId = "FightData";

    public int Health;

    public int CurrentHealth => Health;

    public bool IsDead() => Health <= 0;

    public void SetHealth(int health)
    {
        Health = health;
        MarkAsDirty(false);
    }

    public void TakeDamage(int dmg)
    {
        Health -= dmg;
        MarkAsDirty(false);
    }
}

/// <summary>Version 1 is the only known layout of <see cref="FightDataModule"/>.</summary>
public sealed class FightDataModuleLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new FightDataModule() : null;
}
