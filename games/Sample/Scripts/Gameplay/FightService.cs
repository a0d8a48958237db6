using _App.Games.Sample.Scripts.Gameplay.Modules;
using _App.Games.Sample.Scripts.Gameplay.Settings;
using _App.Hub.Games.Sample;
using Quillmar.Framework.Core;

namespace _App.Games.Sample.Scripts.Gameplay;

/// <summary>
/// The sample game's rules: a run starts with the stored health (a full target once the last one went down), each tap
/// takes <see cref="FightSettings.HitDamage"/> and scores ten points a damage, and the run ends at zero health or when
/// the child leaves.
/// </summary>
public sealed class FightService : IInitializeWithContext<IContext>, IHitListener
{
    public const int ScorePerDamage = 10;

    private FightDataModule? m_FightData;
    private SampleGameData? m_GameData;
    private FightSettings? m_FightSettings;

    public bool IsGameFinished { get; set; }

    /// <exception cref="InvalidOperationException">The player data lacks the game's modules, or the settings its fight settings.</exception>
    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_FightData = context.UserData?.Get<FightDataModule>(FightDataModule.ModuleId)
            ?? throw new InvalidOperationException($"The player data has no \"{FightDataModule.ModuleId}\" module; the game's handle registers it.");
        m_FightSettings = context.Settings?.Get<FightSettings>()
            ?? throw new InvalidOperationException("The settings have no FightSettings; the sample game's settings need the child \"FightSettings\".");
        m_GameData = context.UserData?.Get<SampleGameData>(SampleGameData.ModuleId)
            ?? throw new InvalidOperationException($"The player data has no \"{SampleGameData.ModuleId}\" module; the game's handle registers it.");
    }

    public void DeInitialize()
    {
    }

    public void GameStart(ITarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        GameData.NewRun();
        IsGameFinished = false;
        target.Initialize();
        // A target brought below zero by a big hit starts full too, not dead at its first tap.
        if (FightData.IsDead())
        {
            FightData.SetHealth(Settings.MaxHealth);
        }

        target.SetHealth(FightData.CurrentHealth, Settings.MaxHealth);
        target.AddHitListener(this);
    }

    public void OnHit(ITarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Taps after the last hit, in the same frame, belong to no run.
        if (IsGameFinished)
        {
            return;
        }

        var damage = Settings.HitDamage;
        FightData.TakeDamage(damage);
        target.TakeDamage(damage);
        target.SetHealth(FightData.CurrentHealth, Settings.MaxHealth);
        GameData.AddScore(damage * ScorePerDamage);
        IsGameFinished = FightData.IsDead();
    }

    public SampleGameResult GameEnd(ITarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.RemoveHitListener(this);
        return new SampleGameResult { Runs = GameData.Runs, Score = GameData.RunScore };
    }

    /// <summary>The child left: the run ends with its score so far, and the target keeps its health for the next.</summary>
    public void LeaveGame(ITarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.RemoveHitListener(this);
        IsGameFinished = true;
    }

    private FightDataModule FightData => m_FightData ?? throw NotInitialised();

    private SampleGameData GameData => m_GameData ?? throw NotInitialised();

    private FightSettings Settings => m_FightSettings ?? throw NotInitialised();

    private static InvalidOperationException NotInitialised() => new("The fight service is not initialised: the scene's container initialises it.");
}

/// <summary>What a run of the sample game ends with: the runs started so far and this run's score.</summary>
public sealed class SampleGameResult : Quillmar.GameLoop.GameResult
{
    public int Runs { get; init; }

    public int Score { get; init; }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Runs {Runs}, Score {Score}");
}
