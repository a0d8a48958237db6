using _App.Games.Shared.Pachinko.Config;
using _App.Games.Shared.Pachinko.Config.Values;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Serialization;
using Quillmar.Settings;

namespace _App.Games.Shared.MiniGames;

/// <summary>The look of a pachinko collector, from the lowest reward to the highest.</summary>
public enum EPachinkoCollectorVariant
{
    Low = 0,
    Mid = 1,
    High = 2,
}

/// <summary>
/// The settings of one reward mini-game. It is not a game module of the hub (it adds no thumbnail) and has no named
/// children of its own.
/// </summary>
public abstract class MiniGameSetting : SettingsCollection
{
    protected override void OnInitialize()
    {
    }
}

/// <summary>The pachinko board's settings: its physics record and its rewards.</summary>
[SerializableType("MiniGamePachinkoSettings")]
public sealed class MiniGamePachinkoSettings : MiniGameSetting
{
    public PachinkoPhysicsSettings PhysicsSettings = new();

    public PachinkoEconomySettings EconomySettings = new();
}

/// <summary>The reward mini-games and the order they come in; nothing reads the order yet.</summary>
[SerializableType("MiniGameSettingCollection")]
public sealed class MiniGameSettingCollection : SettingsCollection<MiniGameSetting>
{
    public SerializableTimeSpan TimeToNextMiniGame;

    public List<MiniGameSettingsId> MiniGameSequence = [];
}

/// <summary>A reference to a reward mini-game's settings, resolved through the loaded mini-game collection.</summary>
[Serializable]
public sealed class MiniGameSettingsId : SettingsID<MiniGameSetting>
{
    public MiniGameSettingsId()
    {
    }

    public MiniGameSettingsId(Guid guid)
        : base(guid)
    {
    }

    public MiniGameSettingsId(MiniGameSettingsId other)
        : base(other)
    {
    }

    public MiniGameSettingsId(MiniGameSetting setting)
        : base(setting)
    {
    }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<SettingsCollection<MiniGameSetting>>();
}

/// <summary>
/// The physics of the board as a designer tunes it. Gravity is in metres per second squared; sizes, throws and the
/// desired speed are in the board's canvas units. The step length and the cache size are fixed by the board.
/// </summary>
[Serializable]
public sealed class PachinkoPhysicsSettings
{
    /// <summary>Length of one physics step of the board.</summary>
    public const float DeltaTime = 0.02f;

    /// <summary>Balls each spawner keeps ready.</summary>
    public const int CacheSize = 10;

    public int Seed;
    public float Gravity;
    public float ThrowAngleLimit;
    public float ThrowScale;
    public float Mass;
    public float Bounciness;
    public float Friction;
    public float DesiredVelocity;
    public Vector2 BouncinessRange;
    public float BouncinessDelta;

    public PachinkoWorldConfig GetWorldConfig() => new(
        new PachinkoConfigValue<float>(DeltaTime),
        new PachinkoConfigValue<float>(Gravity),
        new PachinkoConfigValue<int>(Seed),
        CacheSize);

    public PachinkoBallConfig GetBallConfig() => new(
        new PachinkoConfigValue<float>(ThrowAngleLimit),
        new PachinkoConfigValue<float>(ThrowScale),
        new PachinkoConfigValue<float>(Mass),
        new PachinkoConfigValue<float>(Bounciness),
        new PachinkoConfigValue<float>(Friction),
        new PachinkoConfigValue<float>(DesiredVelocity),
        new PachinkoConfigValue<Vector2>(BouncinessRange),
        new PachinkoConfigValue<float>(BouncinessDelta));
}

/// <summary>What one ball earns: the base value times each collector's multiplier, one setting per collector in order.</summary>
[Serializable]
public sealed class PachinkoEconomySettings
{
    public long BaseValue;

    public List<PachinkoCollectorSettings> CollectorSettings = [];
}

/// <summary>One collector's multiplier and look.</summary>
[Serializable]
public struct PachinkoCollectorSettings
{
    public float RewardMultiplier;
    public EPachinkoCollectorVariant Variant;
}
