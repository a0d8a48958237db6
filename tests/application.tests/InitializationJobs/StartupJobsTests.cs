/*
 * Checks the jobs that tear down, fill and run steps on a service container. The container and one
 * counting service are fields, which xUnit creates afresh for each test case, so no registration
 * carries over. The teardown tests first register and initialise services and then run the job
 * directly, reading the outcome from the container and the counters.
 */
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Game.Tests;

namespace Quillmar.Game.InitializationJobs.Tests;

public sealed class StartupJobsTests
{
    private readonly DependencyManager<object, object> m_Manager = new(new object(), true, false);
    private readonly CountingService m_Service = new();

    private ILocator<object> Locator => m_Manager;

    [Fact]
    public async Task KeptTypeThatIsMissingFailsBeforeAnythingIsTornDown()
    {
        m_Manager.Register(m_Service);
        await m_Manager.Initialize();

        // Nothing was registered as IDisposable, so the job fails and names that type. The zero
        // count below proves the check comes before any DeInitialize.
        var job = new DeInitializeGameServicesJob(m_Manager, [typeof(CountingService), typeof(IDisposable)]);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => job.Execute(false));

        Assert.Contains(typeof(IDisposable).FullName!, error.Message, StringComparison.Ordinal);
        Assert.Equal(0, m_Service.DeInitialized);
        Assert.Same(m_Service, Locator.Get<CountingService>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task KeepJobEmptiesTheContainerAndRegistersTheKeptOnesFirst(bool keep)
    {
        var dropped = new CountingService();
        m_Manager.Register([m_Service, (object)"dropped", dropped]);
        await m_Manager.Initialize();

        await new DeInitializeGameServicesJob(m_Manager, keep ? [typeof(CountingService)] : []).Execute(false);

        // Keeping a service does not spare it the teardown: both counters read 1 whether keep is
        // true or false.
        Assert.Equal((1, 1), (m_Service.DeInitialized, dropped.DeInitialized));
        Assert.Null(Locator.Get<string>());
        Assert.Equal(keep ? m_Service : null, Locator.Get<CountingService>());
    }

    [Fact]
    public async Task EmptyConstructionRegistersNothingAndSucceeds()
    {
        await new ConstructAndRegisterServicesJob(m_Manager, () => [], 1f).Execute(false);

        // The container was built to register itself, so it is filtered out before looking for
        // strays.
        Assert.Null(Locator.GetAll<object>(true)?.FirstOrDefault(o => o is not DependencyManager<object, object>));
    }

    [Fact]
    public async Task SimultaneousJobsRunTogetherAndTheFirstFailureEndsTheStep()
    {
        Assert.True(new RunMultipleJobsSimultaneouslyJob([]).Execute(false).IsCompletedSuccessfully);

        var gate = new GateJob(5f);
        var ran = false;
        var job = new RunMultipleJobsSimultaneouslyJob([gate, new CallJob(() => ran = true)]);
        var run = job.Execute(false);
        // Both jobs were entered while the gate was still shut; running them one by one would
        // leave ran false.
        Assert.True(gate.Entered && ran);
        Assert.False(run.IsCompleted);
        gate.Open();
        await run;

        // This gate is not opened, so the step can only end through the throwing job.
        var failing = new RunMultipleJobsSimultaneouslyJob([new GateJob(0f), new CallJob(() => throw new InvalidOperationException("x"))]);
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing.Execute(false));
    }
}
