/*
 * Runs TestApp in a headless host and watches its start-up, restart and teardown frame by frame.
 * MakeApp builds the root with either the default service jobs or a queue given by the test, and
 * m_Gate holds that queue open so the state in the middle can be checked. ProgressLoadingScene
 * records the bar, while m_Service counts the lifecycle calls and events that reach it. A test
 * that uses the default queue has to open the gate, or the application never becomes started.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Settings.GameLoop;

namespace Quillmar.Game.Tests;

[Collection(nameof(HeadlessApp))]
public sealed class AppBaseTests : IDisposable
{
    private const string LoadingSceneName = "TestLoadingWithRoot";
    private readonly HeadlessHost m_Host;
    private readonly CountingService m_Service = new();
    /// <summary>
    /// The weight of 2 is part of the expected bar values: 0.2 + 1 for the loading scene, 2 for the
    /// gate and 1 for the clean-up make 4.2.
    /// </summary>
    private readonly GateJob m_Gate = new(2f);

    public AppBaseTests()
    {
        m_Host = HeadlessHost.Start(register: () =>
        {
            // The constructor runs again for each test, so the check keeps the same name from
            // being registered twice in the process.
            if (!Scenes.IsRegistered(LoadingSceneName))
            {
                Scenes.Register(LoadingSceneName, b => b.Add<ProgressLoadingScene>("Root"));
            }
        });
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Looks the root up anew on each read and gives null once the scene is gone. Tests that need
    /// the recorded values after start-up keep the instance in a local.
    /// </summary>
    private ProgressLoadingScene? View => m_Host.FindComponent<ProgressLoadingScene>($"{LoadingSceneName}/Root");

    [Fact]
    public void BootsBehindTheLoadingSceneWithWeightedProgressAndForwardsFramesOnlyAfterwards()
    {
        var app = MakeApp(withLoadingScene: true);

        m_Host.StepUntil(() => m_Gate.Entered, 2);
        var view = View!;
        Assert.True(view.Initialized && view.Active);
        // These frames pass while the gate is closed, so the zero updates asserted below show that
        // frames are held back rather than that none ran.
        m_Host.Step(3);

        // Loading start 0.2 and activation 1 are done; the open gate (2) and the clean-up (1) are not.
        Assert.Equal(1.2f / 4.2f, view.Values[^1], 4);
        Assert.Equal(1, m_Service.Started);
        Assert.Equal(0, m_Service.Updates);
        Assert.False(app.IsStarted);

        m_Gate.Open();
        m_Host.StepUntil(() => app.IsStarted, 2);
        Assert.Equal(1f, view.Values[^1], 4);
        // Comparing the values with their sorted copy proves that the bar never moved backwards.
        Assert.Equal(view.Values.Order(), view.Values);
        Assert.False(view.Active);
        Assert.False(Scenes.IsLoaded(LoadingSceneName));

        m_Host.Step(3);
        Assert.Equal(3, m_Service.Updates);
    }

    [Fact]
    public void The_queue_is_built_once_the_first_frame_is_drawn_and_its_jobs_run_within_a_frame_after()
    {
        Assert.Null(m_Host.LastFrame);
        var built = false;
        object? drawnBefore = null;
        // Runs when the application builds its queue and notes whether a frame had been drawn by
        // that moment. The loading scene must still be absent then, because loading it is itself
        // one of the queued jobs.
        MakeApp(withLoadingScene: true, (a, q, c) =>
        {
            (built, drawnBefore) = (true, m_Host.LastFrame);
            q.RegisterJob(m_Gate);
        });

        m_Host.StepUntil(() => built, 1);
        Assert.NotNull(drawnBefore);
        Assert.False(Scenes.IsLoaded(LoadingSceneName));

        m_Host.StepUntil(() => m_Gate.Entered, 1);
        Assert.True(Scenes.IsLoaded(LoadingSceneName));
    }

    [Fact]
    public void LoadingSceneGivenBySettingRunsThroughTheSceneJobs()
    {
        var app = new SceneObject("App").AddComponentWith<TestApp>(a =>
        {
            a.LoadingScene = LoadingSetting();
            a.StartJobs = (_, q, _) => q.RegisterJob(m_Gate);
        });

        m_Host.StepUntil(() => m_Gate.Entered, 2);
        var root = View!;
        // The bar matches that of the default queue although only the gate is registered here,
        // since the default service jobs weigh 0.
        Assert.Equal(1.2f / 4.2f, root.Values[^1], 4);

        m_Gate.Open();
        m_Host.StepUntil(() => app.IsStarted, 5);
        Assert.Equal(1f, root.Values[^1], 4);
        Assert.False(Scenes.IsLoaded(LoadingSceneName));
    }

    [Fact]
    public void The_hub_start_up_weights_reach_the_loading_scene_as_the_bar_of_8_2()
    {
        // The hub's fourteen start-up jobs weigh 0 0 0 0 1 0 3 0 0 1 0 0 1 0; the loading scene adds 0.2 and 1 before
        // them and 1 after them. Each job reads the bar as it starts.
        float[] weights = [0, 0, 0, 0, 1, 0, 3, 0, 0, 1, 0, 0, 1, 0];
        var seen = new List<float>();
        ProgressLoadingScene? view = null;
        var app = MakeApp(withLoadingScene: true, (a, q, c) =>
        {
            foreach (var weight in weights)
            {
                // The lookup is cached on the first job, so the same view can still be read after
                // the loading scene has been unloaded.
                q.RegisterJob(new CallJob(() => seen.Add((view ??= View!).Values[^1]), weight));
            }
        });

        m_Host.StepUntil(() => app.IsStarted, 5);

        // Weight done before each job starts. The fifth job weighs 1, so the sixth reads 2.2; the
        // seventh weighs 3, so the eighth reads 5.2. The last reads 7.2 of 8.2, leaving the final
        // 1 to the clean-up.
        float[] before = [1.2f, 1.2f, 1.2f, 1.2f, 1.2f, 2.2f, 2.2f, 5.2f, 5.2f, 5.2f, 6.2f, 6.2f, 6.2f, 7.2f];
        Assert.Equal(before.Select(b => b / 8.2f), seen, new ToleranceComparer(1e-4f));
        Assert.Equal(1f, view!.Values[^1], 4);
        Assert.Equal(view.Values.Order(), view.Values);
    }

    [Fact]
    public void WithoutALoadingSceneOnlyTheRootsJobsRun()
    {
        var app = MakeApp(withLoadingScene: false);
        // Opened before the first frame, so the gate job finishes at once when its turn comes.
        m_Gate.Open();

        m_Host.StepUntil(() => app.IsStarted, 2);

        Assert.Null(View);
        Assert.Equal(1, m_Service.Initialized);
    }

    [Fact]
    public void FailingJobStopsTheStartUpAndIsReported()
    {
        // The failure below is provoked on purpose, so the host is told beforehand to tolerate
        // errors.
        m_Host.AllowErrors();
        var later = false;
        var app = MakeApp(withLoadingScene: true, (a, q, c) =>
        {
            q.RegisterJob(new CallJob(() => throw new InvalidOperationException("settings broke")));
            q.RegisterJob(new CallJob(() => later = true));
        });

        m_Host.Step(10);

        // The exception must surface in the host's list, the next job must not run, and the
        // loading scene stays up because the clean-up after the jobs is not reached.
        Assert.Contains(m_Host.UnobservedFailures, f => f.Exception.Message == "settings broke");
        Assert.False(later);
        Assert.False(app.IsStarted);
        Assert.True(Scenes.IsLoaded(LoadingSceneName));
    }

    [Fact]
    public void WithoutAutoStartNothingIsBuilt()
    {
        var app = new SceneObject("App").AddComponentWith<TestApp>(a => a.AutoStart = false);

        m_Host.Step(5);

        Assert.Null(app.Context);
        Assert.False(app.IsStarted);
    }

    [Fact]
    public void RestartRunsANewQueueWithANewChannelAndTheKeptServices()
    {
        var app = MakeApp(withLoadingScene: true);
        m_Gate.Open();
        m_Host.StepUntil(() => app.IsStarted, 2);
        var firstChannel = app.CurrentDataChannel!;
        firstChannel.Write("from the first run");
        var other = new object();
        // Registered by hand and not named in the restart's type list, so it must be gone
        // afterwards, while the named CountingService stays registered.
        app.ServiceManager.Register(other);
        // Starts as null so that a job that never ran cannot pass for one that found no data:
        // Assert.False rejects null.
        bool? sawOldValue = null;
        app.RestartJobs = (a, q, c) =>
        {
            q.RegisterJob(new CallJob(() => sawOldValue = c.HasData<string>()));
            // Services have to be de-initialised before they are initialised and started again.
            // The listed type survives as the same instance but still gets its DeInitialize call,
            // hence the expected counts of 2, 2 and 1.
            q.RegisterJob(new DeInitializeGameServicesJob(a.ServiceManager, [typeof(CountingService)]));
            q.RegisterJob(new InitializeServicesJob(a.ServiceManager, 1f));
            q.RegisterJob(new StartServicesJob(a.ServiceManager, 1f));
        };

        var restart = app.Restart();
        // IsStarted must drop as soon as Restart is called, before another frame is stepped.
        Assert.False(app.IsStarted);
        m_Host.StepUntil(() => restart.IsCompleted, 2);

        Assert.True(restart.IsCompletedSuccessfully);
        Assert.True(app.IsStarted);
        Assert.False(sawOldValue);
        Assert.NotSame(firstChannel, app.CurrentDataChannel);
        var locator = (ILocator<object>)app.ServiceManager;
        Assert.Same(m_Service, locator.Get<CountingService>());
        Assert.DoesNotContain(other, locator.GetAll<object>(true) ?? []);
        Assert.Equal((2, 2, 1), (m_Service.Initialized, m_Service.Started, m_Service.DeInitialized));
        Assert.False(Scenes.IsLoaded(LoadingSceneName));
    }

    [Fact]
    public void A_restart_drops_frame_pause_and_focus_events_while_it_runs()
    {
        var app = MakeApp(withLoadingScene: true);
        m_Gate.Open();
        m_Host.StepUntil(() => app.IsStarted, 2);
        var restartGate = new GateJob(1f);
        app.RestartJobs = (a, q, c) => q.RegisterJob(restartGate);

        var restart = app.Restart();
        // The closed gate keeps the restart in progress while the frame and pause events are sent.
        m_Host.StepUntil(() => restartGate.Entered, 2);
        var updates = m_Service.Updates;
        m_Host.SetPaused(true);
        m_Host.Step(3);
        m_Host.SetPaused(false);
        m_Host.Step(3);

        Assert.Equal(updates, m_Service.Updates);
        Assert.Empty(m_Service.States);

        restartGate.Open();
        m_Host.StepUntil(() => restart.IsCompleted, 2);
        m_Host.SetFocus(false);
        m_Host.Step(3);

        Assert.True(restart.IsCompletedSuccessfully);
        Assert.True(m_Service.Updates > updates);
        // Only the focus change sent after the restart is present, so the earlier pause events
        // were dropped and not merely delayed.
        Assert.Equal(["focus:False"], m_Service.States);
    }

    [Fact]
    public void DestroyedStartedRootDeInitialisesItsServices()
    {
        var app = MakeApp(withLoadingScene: false);
        m_Gate.Open();
        m_Host.StepUntil(() => app.IsStarted, 2);

        Objects.Destroy(app.Object);
        // Gives the destruction a frame to take effect before the count is read.
        m_Host.Step();

        Assert.Equal(1, m_Service.DeInitialized);
    }

    private static SceneSetting LoadingSetting() => new(Guid.NewGuid(), "Loading") { SceneName = LoadingSceneName };

    /// <summary>
    /// Without jobs, the queue registers m_Service, initialises it, starts it and then waits at the
    /// gate. That order matters, as each service job works on what the one before it left in the
    /// container. A test that passes its own jobs gets none of these.
    /// </summary>
    private TestApp MakeApp(bool withLoadingScene, Action<TestApp, Framework.Core.Jobs.IJobQueueLoader, RuntimeDataChannel>? jobs = null)
    {
        return new SceneObject("App").AddComponentWith<TestApp>(app =>
        {
            app.LoadingScene = withLoadingScene ? LoadingSetting() : null;
            app.StartJobs = jobs ?? ((a, q, c) =>
            {
                q.RegisterJob(new ConstructAndRegisterServicesJob(a.ServiceManager, () => [m_Service], 0f));
                q.RegisterJob(new InitializeServicesJob(a.ServiceManager, 0f));
                q.RegisterJob(new StartServicesJob(a.ServiceManager, 0f));
                q.RegisterJob(m_Gate);
            });
        });
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// The setup runs after AddComponent has returned but before the next frame, so it can set only
    /// what the component reads later than its creation.
    /// </summary>
    public static T AddComponentWith<T>(this SceneObject owner, Action<T> setup)
        where T : Component, new()
    {
        var component = owner.AddComponent<T>();
        setup(component);
        return component;
    }
}

/// <summary>
/// Treats floats within the tolerance as equal. The constant hash code keeps that consistent, since
/// two equal values must never have different hashes.
/// </summary>
internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;

    public int GetHashCode(float obj) => 0;
}
