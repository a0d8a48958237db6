using System.Globalization;
using _App.Games.Shared.Pachinko.Config;
using _App.Hub.Scripts.Animation;
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Randomization;

namespace _App.Games.Shared.Pachinko;

/// <summary>A place balls drop from: its own cache of balls, a button and a spawn animation.</summary>
public interface IPachinkoSpawner
{
    Task Setup(PachinkoBallConfig setup, int seed, int cacheSize, bool regenCache);

    Task SpawnBall();

    void SetSpawnButtonClickAction(Action<IPachinkoSpawner> action);
}

/// <summary>
/// Keeps a cache of balls, each made once with a throw angle from the spawner's seeded generator, and throws the
/// first idle one on request. The same seed gives the same angles, so a board with a fixed seed plays the same way.
/// </summary>
public sealed class PachinkoBallSpawner : Component, IPachinkoSpawner
{
    public PachinkoBall? BallTemplate;

    public Button? SpawnButton;

    public Transform? SpawnAt;

    public TweenAnimator? SpawnAnimation;

    private readonly List<PachinkoBall> m_BallCache = [];
    private IRandom m_Randomizer = new SeedRandom(0);
    private PachinkoBallConfig? m_Setup;

    /// <summary>Makes the seeded generator; tests give one that draws what they need.</summary>
    internal Func<int, IRandom> RandomFactory { get; set; } = seed => new SeedRandom(seed);

    public IReadOnlyList<PachinkoBall> Cache => m_BallCache;

    public async Task Setup(PachinkoBallConfig setup, int seed, int cacheSize, bool regenCache)
    {
        ArgumentNullException.ThrowIfNull(setup);
        m_Randomizer = RandomFactory(seed);
        m_Setup = setup;
        if (!regenCache && m_BallCache.Count > 0 && m_BallCache.Count == cacheSize)
        {
            return;
        }

        await Frame.Next(PachinkoBall.LOOP_TIMING);
        ClearCache();
        await SetupCache(cacheSize);
    }

    /// <summary>Takes an idle ball, plays the spawn animation and throws the ball.</summary>
    public async Task SpawnBall()
    {
        var ball = await DequeueCache();
        if (SpawnAnimation is { IsDestroyed: false } animation)
        {
            await animation.Play(1f).Completion;
        }

        await ball.ThrowBody();
    }

    public void SetSpawnButtonClickAction(Action<IPachinkoSpawner> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var button = SpawnButton ?? throw new InvalidOperationException($"The spawner '{Object.Name}' has no button!!!");
        button.Clicked.RemoveAllListeners();
        button.Clicked.AddListener(() => action(this));
    }

    public void SetInteractable(bool interactable)
    {
        if (SpawnButton is { } button)
        {
            button.Interactable = interactable;
        }
    }

    private async Task<PachinkoBall> DequeueCache()
    {
        foreach (var cached in m_BallCache)
        {
            if (!cached.IsActive)
            {
                return cached;
            }
        }

        var ball = await MakeBall();
        m_BallCache.Add(ball);
        return ball;
    }

    private async Task SetupCache(int cachedNum)
    {
        for (var i = 0; i < cachedNum; i++)
        {
            m_BallCache.Add(await MakeBall());
        }
    }

    private async Task<PachinkoBall> MakeBall()
    {
        var setup = m_Setup ?? throw new InvalidOperationException($"The spawner '{Object.Name}' is not set up!!!");
        var template = BallTemplate ?? throw new InvalidOperationException($"The spawner '{Object.Name}' has no ball template!!!");
        var limit = setup.ThrowAngleLimit.Value;
        var r = m_Randomizer.Value;
        var copy = Objects.Instantiate(template.Object, SpawnAt, keepWorldPlacement: false);
        copy.Name = template.Object.Name + "_" + m_BallCache.Count.ToString(CultureInfo.InvariantCulture);
        var ball = copy.GetComponent<PachinkoBall>()!;
        await ball.Setup(setup, limit - (2f * limit * r));
        return ball;
    }

    private void ClearCache()
    {
        foreach (var ball in m_BallCache)
        {
            Objects.Destroy(ball.Object);
        }

        m_BallCache.Clear();
    }
}
