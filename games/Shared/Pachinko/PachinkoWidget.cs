using System.Globalization;
using _App.Games.Shared.MiniGames;
using _App.Games.Shared.Pachinko.Config;
using _App.Hub.Scripts.Animation;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace _App.Games.Shared.Pachinko;

/// <summary>
/// The pachinko board: a few balls dropped one at a time from the spawners' buttons fall through the pegs into the
/// collectors, each adding its collector's reward to the total, which <see cref="WaitForReward"/> hands over one
/// second after the last ball has landed. The board steps the physics itself, one fixed step a frame at most, while
/// the application's physics runs in script mode.
/// </summary>
public sealed class PachinkoWidget : Component
{
    public PachinkoBallSpawner[] m_Spawners = [];

    public PachinkoCollector[] m_Collectors = [];

    public PachinkoBallsInfoWidget? m_BallsInfoWidget;

    public PachinkoRewardInfoWidget? m_RewardInfoWidget;

    public int m_BallsLeft = 5;

    private float m_FixedDeltaTime;
    private float m_DeltaTimer;
    private int m_ActiveBalls;
    private long m_WinReward;

    public IPachinkoSpawner[] Spawners => [.. m_Spawners];

    public IPachinkoCollector[] Collectors => [.. m_Collectors];

    public int BallsLeft => m_BallsLeft;

    public int ActiveBalls => m_ActiveBalls;

    public long WinReward => m_WinReward;

    public float FixedDeltaTime => m_FixedDeltaTime;

    public float DeltaTimer => m_DeltaTimer;

    /// <summary>Prepares every spawner with the world's seed and cache, then the step length and the gravity.</summary>
    public async Task SetupPhysics(PachinkoWorldConfig worldSetup, PachinkoBallConfig ballSetup, bool forceRegenCache)
    {
        ArgumentNullException.ThrowIfNull(worldSetup);
        ArgumentNullException.ThrowIfNull(ballSetup);
        await SetupSpawners(worldSetup, ballSetup, forceRegenCache);
    }

    /// <summary>Shows the first texts and gives each collector its look, reward and collection handling, in order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">More collector settings than collectors (the earlier ones are set up).</exception>
    public void SetupRewards(PachinkoEconomySettings ecoSettings)
    {
        ArgumentNullException.ThrowIfNull(ecoSettings);
        InitAnimations();
        var settings = ecoSettings.CollectorSettings ?? [];
        for (var i = 0; i < settings.Count; i++)
        {
            var entry = settings[i];
            if (i >= m_Collectors.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(ecoSettings), $"Collector setting {i} has no collector: the board has {m_Collectors.Length}!!!");
            }

            var collector = m_Collectors[i];
            collector.Setup(entry.Variant, RewardOf(entry.RewardMultiplier, ecoSettings.BaseValue));
            collector.SetCollisionAction(OnBallCollected);
        }
    }

    /// <summary>The game's total, one second after every ball has been thrown and collected.</summary>
    /// <exception cref="OperationCanceledException">The board was destroyed first.</exception>
    public async Task<long> WaitForReward()
    {
        await Frame.WaitUntil(() => IsDestroyed || (m_BallsLeft == 0 && m_ActiveBalls == 0));
        await Frame.Delay(1.0);
        return IsDestroyed ? throw new OperationCanceledException("The pachinko board closed before its game ended.") : m_WinReward;
    }

    /// <summary>
    /// The multiplier times the base value in single precision, truncated: 0.53 × 100 pays 52, never more than
    /// designed, by under one coin.
    /// </summary>
    internal static long RewardOf(float multiplier, long baseValue) => (long)(multiplier * (float)baseValue);

    protected override void OnCreate()
    {
        foreach (var spawner in m_Spawners)
        {
            spawner.SetSpawnButtonClickAction(OnBallSpawnButtonClicked);
        }
    }

    protected override void OnFrame()
    {
        if (Physics2D.SimulationMode != SimulationMode.Script)
        {
            return;
        }

        m_DeltaTimer += FrameTime.Delta;
        if (m_FixedDeltaTime > 0f && m_DeltaTimer >= m_FixedDeltaTime)
        {
            Physics2D.Simulate(m_FixedDeltaTime);
            m_DeltaTimer -= m_FixedDeltaTime;
        }
    }

    private async Task SetupSpawners(PachinkoWorldConfig worldSetup, PachinkoBallConfig ballSetup, bool forceRegenCache)
    {
        var setups = m_Spawners
            .Select(s => s.Setup(ballSetup, worldSetup.Seed.Value, worldSetup.CacheSize, forceRegenCache))
            .ToArray();
        await Frame.WhenAll(setups);
        m_FixedDeltaTime = worldSetup.DeltaTime.Value;
        Physics2D.Gravity = new Vector2(0f, -worldSetup.Gravity.Value);
    }

    private void InitAnimations()
    {
        m_RewardInfoWidget?.PlayRewardTextAnimation(m_WinReward).Forget("Pachinko reward text");
        m_BallsInfoWidget?.SetBallsLeftText(m_BallsLeft);
    }

    private void OnBallSpawnButtonClicked(IPachinkoSpawner spawner) => Throw(spawner).Forget("Pachinko throw");

    private async Task Throw(IPachinkoSpawner spawner)
    {
        SetButtons(false);
        m_BallsLeft--;
        if (m_BallsInfoWidget is { } balls)
        {
            await balls.PlayBallsLeftAnimation(m_BallsLeft);
        }

        await spawner.SpawnBall();
        m_ActiveBalls++;
        if (m_BallsLeft > 0)
        {
            SetButtons(true);
        }
    }

    private void SetButtons(bool interactable)
    {
        foreach (var spawner in m_Spawners)
        {
            if (spawner.SpawnButton is { } button)
            {
                button.Interactable = interactable;
            }
        }
    }

    internal void OnBallCollected(IPachinkoCollector collector, PachinkoBall ball)
    {
        ball.ResetBody().Forget("Pachinko ball reset");
        m_ActiveBalls--;
        if (collector is PachinkoCollector counted)
        {
            m_WinReward += counted.RewardValue;
            m_RewardInfoWidget?.PlayRewardTextAnimation(m_WinReward).Forget("Pachinko reward text");
        }
    }
}

/// <summary>Shows how many balls are left, with a little animation when one goes.</summary>
public sealed class PachinkoBallsInfoWidget : Component
{
    public TweenAnimator? m_BallsLeftTextAnimator;

    public Text? m_BallsLeftText;

    public void SetBallsLeftText(int ballsLeft)
    {
        if (m_BallsLeftText is { } label)
        {
            label.Value = ballsLeft.ToString(CultureInfo.InvariantCulture);
        }
    }

    public async Task PlayBallsLeftAnimation(int ballsLeft)
    {
        SetBallsLeftText(ballsLeft);
        if (m_BallsLeftTextAnimator is { IsDestroyed: false } animator)
        {
            await animator.Play(1f).Completion;
        }
    }
}

/// <summary>Shows the game's running total, with a little animation each time it grows.</summary>
public sealed class PachinkoRewardInfoWidget : Component
{
    public TweenAnimator? m_RewardTextAnimator;

    public Text? m_RewardText;

    public async Task PlayRewardTextAnimation(long rewardValue)
    {
        if (m_RewardText is { } label)
        {
            label.Value = rewardValue.ToString(CultureInfo.InvariantCulture);
        }

        if (m_RewardTextAnimator is { IsDestroyed: false } animator)
        {
            await animator.Play(1f).Completion;
        }
    }
}
