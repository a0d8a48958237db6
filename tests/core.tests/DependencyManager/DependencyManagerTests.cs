/*
 * Checks the service container's lifecycle: registration, Initialize, Start, event forwarding,
 * activation and DeInitialize, including the failure paths. Most tests get a container from
 * NewManager, which ties it to the hub in m_Hub, then register fake services that append a line to
 * m_Log for each call they receive. The order of those lines is the main thing asserted. A
 * TaskCompletionSource keeps an asynchronous initialiser open, so a test can look at the container
 * halfway through a phase. The regular order is Register, awaited Initialize, awaited Start, then
 * DeInitialize.
 */
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Game;

namespace Quillmar.Framework.Tests.DependencyManager;

public class DependencyManagerTests
{
    /// <summary>
    /// Shared by all fakes of one test, so it shows the order across services. xUnit creates a new
    /// instance of the class per test, so the log and the hub start out empty.
    /// </summary>
    private readonly List<string> m_Log = [];
    private readonly AppEventsHandler m_Hub = new();

    [Fact]
    public async Task Phases_run_in_registration_order_with_async_initialisers_alongside()
    {
        var manager = NewManager();
        var pending = new TaskCompletionSource();
        Register(manager, new SyncService("A", m_Log), new AsyncService("B", m_Log, pending.Task), new SyncService("C", m_Log));

        // Left unawaited on purpose: the call runs synchronously until it has to wait for B, and
        // the state at that point is what the next lines check.
        var init = manager.Initialize();

        // C's synchronous initialiser ran while B's task is still pending.
        Assert.Equal(["A.init", "B.init", "C.init"], m_Log);
        Assert.False(init.IsCompleted);
        pending.SetResult();
        await init;
        await manager.Start();
        // Start orders differently from Initialize. B was registered between A and C, yet its
        // asynchronous start comes after both synchronous ones.
        Assert.Equal(["A.init", "B.init", "C.init", "A.start", "C.start", "B.startAsync"], m_Log);

        m_Log.Clear();
        manager.DeInitialize();
        // Teardown follows registration order, not the reverse, so a service cannot count on those
        // registered before it still being up.
        Assert.Equal(["A.deinit", "B.deinit", "C.deinit"], m_Log);
    }

    [Fact]
    public async Task Start_while_an_initialiser_is_pending_fails_with_the_misuse_text()
    {
        var manager = NewManager();
        var pending = new TaskCompletionSource();
        Register(manager, new AsyncService("B", m_Log, pending.Task));
        var init = manager.Initialize();

        var start = await Assert.ThrowsAsync<ServiceLifecycleException>(manager.Start);
        var deInit = Assert.Throws<ServiceLifecycleException>(manager.DeInitialize);

        Assert.Equal("Start is called too early!!! Wait for init to finish!!!", start.Message);
        Assert.Equal("Was not fully Initialized!!! Wait for init to finish!!!", deInit.Message);
        // The refused DeInitialize must not have touched any service, since B's initialiser is
        // still running.
        Assert.DoesNotContain("B.deinit", m_Log);
        pending.SetResult();
        await init;
        // Start was never successful here: a finished Initialize is enough for teardown.
        manager.DeInitialize();
        Assert.Contains("B.deinit", m_Log);
    }

    [Fact]
    public async Task Listeners_join_the_hub_only_after_Start_and_leave_after_the_next_pass()
    {
        var manager = NewManager();
        var service = new SyncService("A", m_Log);
        Register(manager, service);
        await manager.Initialize();
        // Initialised but not started, so the hub must not know the service yet.
        m_Hub.OnUpdate();
        m_Hub.ApplicationPause(true);
        Assert.DoesNotContain("A.update", m_Log);
        Assert.DoesNotContain("A.pause:True", m_Log);

        await manager.Start();
        m_Hub.OnUpdate();
        m_Hub.ApplicationFocus(false);
        Assert.Contains("A.update", m_Log);
        Assert.Contains("A.focus:False", m_Log);

        m_Log.Clear();
        manager.DeInitialize();
        m_Hub.OnUpdate();
        m_Hub.OnUpdate();
        // Sent after both updates, when the deferred removal has been carried out. The test makes
        // no claim about state events between DeInitialize and the next update.
        m_Hub.ApplicationPause(false);

        // The removal is deferred: one more update after de-initialisation, none after, and no state event.
        Assert.Equal(["A.deinit", "A.update"], m_Log);
    }

    [Fact]
    public async Task A_failed_Initialize_can_still_be_torn_down_and_refilled()
    {
        var manager = NewManager();
        var pending = new TaskCompletionSource();
        // C fails while B is still pending, and D stands behind the failure.
        Register(manager, new SyncService("A", m_Log), new AsyncService("B", m_Log, pending.Task), new SyncService("C", m_Log) { FailInit = true }, new SyncService("D", m_Log));

        var init = manager.Initialize();
        // The failure is held back until B has finished, so the caller never gets the exception
        // while an initialiser is still running.
        Assert.False(init.IsCompleted);
        pending.SetResult();
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => init);

        Assert.Equal("C failed", failure.Message);
        Assert.DoesNotContain("D.init", m_Log);
        // A failed Initialize does not count as finished for Start, although DeInitialize accepts
        // it.
        await Assert.ThrowsAsync<ServiceLifecycleException>(manager.Start);
        manager.DeInitialize();
        // Only services whose initialiser was entered without throwing are torn down. C threw and
        // D was never reached, so neither is called.
        Assert.Equal(["A.deinit", "B.deinit"], m_Log.Where(line => line.EndsWith(".deinit", StringComparison.Ordinal)));
        // Teardown also empties the container, which lets the same instance be filled and
        // initialised again below.
        Assert.False(manager.Has<object>());

        m_Log.Clear();
        Register(manager, new SyncService("E", m_Log));
        await manager.Initialize();
        Assert.Equal(["E.init"], m_Log);
    }

    /// <summary>
    /// In "B,C!" B is already pending when C fails, so the error is logged early. In "A,C!,B" the
    /// pass stops at C before B is begun, so nothing is pending and the returned task is complete
    /// at once. "C!" alone behaves the same way.
    /// </summary>
    [Theory]
    [InlineData("B,C!", true)]
    [InlineData("A,C!,B", false)]
    [InlineData("C!", false)]
    public async Task A_synchronous_initialiser_failure_is_logged_at_once_while_async_ones_still_run(string services, bool loggedEarly)
    {
        // "B" is asynchronous and pending, "C!" fails synchronously, others are plain.
        var manager = NewManager();
        var pending = new TaskCompletionSource();
        foreach (var name in services.Split(','))
        {
            // A trailing "!" sets FailInit and is cut from the name, so "C!" becomes a service
            // named C whose error reads "C failed".
            manager.Register(name == "B" ? new AsyncService(name, m_Log, pending.Task) : new SyncService(name.TrimEnd('!'), m_Log) { FailInit = name.EndsWith('!') });
        }

        var errors = new List<string>();
        void Collect(Quillmar.Engine.LogEntry entry) => errors.Add(entry.Message);
        // Written is static and would outlive the test, so the handler is removed in the finally
        // block. It listens only while Initialize runs synchronously, so whatever it collects was
        // logged before the task was handed back.
        Quillmar.Engine.Log.Written += Collect;
        Task init;
        try
        {
            init = manager.Initialize();
        }
        finally
        {
            Quillmar.Engine.Log.Written -= Collect;
        }

        // Where nothing is pending, the failure is in the task at once and nobody needs an early word.
        Assert.Equal(loggedEarly, !init.IsCompleted);
        if (!loggedEarly)
        {
            Assert.Empty(errors);
        }
        else
        {
            var early = Assert.Single(errors);
            Assert.StartsWith("Initializing " + typeof(SyncService).FullName + " failed while other initializers are still running:", early);
            Assert.Contains("C failed", early, StringComparison.Ordinal);
        }

        // Releases B in the first case. In the other two nobody waits on this task, so completing
        // it has no effect.
        pending.SetResult();
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => init);
        Assert.Equal("C failed", failure.Message);
    }

    [Fact]
    public async Task A_faulted_async_initialiser_fails_Initialize_without_leaving_it_running()
    {
        var manager = NewManager();
        var pending = new TaskCompletionSource();
        Register(manager, new AsyncService("B", m_Log, pending.Task), new SyncService("C", m_Log));
        var init = manager.Initialize();
        // The fault arrives after C has been initialised. ThrowsAsync wants the exact type, so the
        // exception must come out as it is and not inside an AggregateException.
        pending.SetException(new TimeoutException("late"));

        await Assert.ThrowsAsync<TimeoutException>(() => init);
        manager.DeInitialize();

        // B is torn down although its task faulted, unlike a service that throws synchronously
        // from Initialize. An asynchronous service must therefore cope with DeInitialize after a
        // half-done initialisation.
        Assert.Equal(["B.deinit", "C.deinit"], m_Log.Where(line => line.EndsWith(".deinit", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_throwing_DeInitialize_does_not_stop_the_others_and_failures_are_raised_together()
    {
        var manager = NewManager();
        Register(manager, new SyncService("A", m_Log) { FailDeInit = true }, new SyncService("B", m_Log), new SyncService("C", m_Log) { FailDeInit = true });
        await manager.Initialize();
        await manager.Start();

        // Failures are collected while the pass goes on and are raised at the end in registration
        // order, even if that leaves B between two failing services.
        var failure = Assert.Throws<AggregateException>(manager.DeInitialize);

        Assert.Equal(["A deinit failed", "C deinit failed"], failure.InnerExceptions.Select(e => e.Message));
        Assert.Equal(["A.deinit", "B.deinit", "C.deinit"], m_Log.Where(line => line.EndsWith(".deinit", StringComparison.Ordinal)));
        // The container is emptied even though two teardowns failed.
        Assert.False(manager.Has<object>());
        m_Log.Clear();
        m_Hub.OnUpdate();
        m_Hub.OnUpdate();

        // The hub was still told to drop all three: one deferred pass, then silence.
        Assert.Equal(["A.update", "B.update", "C.update"], m_Log);
    }

    [Fact]
    public async Task A_service_with_both_context_initialisers_gets_both_and_two_deinitialisations()
    {
        var manager = NewManager();
        var both = new BothInitialisers(m_Log);
        Register(manager, both);

        await manager.Initialize();
        manager.DeInitialize();

        // DeInitialize runs once per initialiser interface, so a service that has both must
        // tolerate a second call.
        Assert.Equal(["sync:ctx", "async:ctx", "deinit", "deinit"], m_Log);
    }

    [Fact]
    public async Task Registering_from_inside_an_initialiser_fails_the_pass()
    {
        var manager = NewManager();
        IDependencyManager<object> lifecycle = manager;
        Register(manager, new Registrar(lifecycle));

        // Registration is refused while the pass is running, and the error comes out of
        // Initialize. Registering after the pass is allowed, but such a service gets no lifecycle
        // calls.
        await Assert.ThrowsAsync<InvalidOperationException>(manager.Initialize);
        // Teardown after this failure must not throw either.
        manager.DeInitialize();
    }

    [Fact]
    public async Task Locator_only_registrations_and_late_registrations_take_no_lifecycle_part()
    {
        var manager = NewManager();
        // The static type decides the kind of registration: Register through ILocator gives lookup
        // only, while the same call on the manager also enrols the service in the lifecycle.
        ILocator<object> locator = manager;
        var lookupOnly = new SyncService("L", m_Log);
        locator.Register(lookupOnly);
        var managed = new SyncService("A", m_Log);
        manager.Register(managed);
        await manager.Initialize();
        await manager.Start();
        var late = new SyncService("Z", m_Log);
        manager.Register(late);
        m_Hub.OnUpdate();

        // With several matches, Get returns the earliest registration, even if that one is
        // lookup-only.
        Assert.Same(lookupOnly, manager.Get<SyncService>());
        Assert.Equal([lookupOnly, managed, late], manager.GetAll<SyncService>(false)!);
        // Neither the lookup-only service nor the late one got a single call, not even the hub
        // update.
        Assert.Equal(["A.init", "A.start", "A.update"], m_Log);
    }

    [Fact]
    public async Task Activation_is_sequential_and_DeActivate_reaches_services_after_DeInitialize()
    {
        var manager = NewManager();
        var first = new TaskCompletionSource();
        Register(manager, new ActivatedService("A", m_Log, first.Task), new ActivatedService("B", m_Log, Task.CompletedTask));
        await manager.Initialize();
        var delivery = new RuntimeDataDelivery();

        var activation = manager.Activate(delivery);
        // B is not activated until A's task completes. Initialize, by contrast, begins the next
        // service while an earlier one is pending.
        Assert.Equal(["A.activate"], m_Log);
        first.SetResult();
        await activation;
        manager.DeInitialize();
        // DeInitialize has already run, so the container must still remember whom it activated for
        // this call to reach them.
        manager.DeActivate();

        Assert.Equal(["A.activate", "B.activate", "A.deactivate", "B.deactivate"], m_Log);
    }

    [Fact]
    public async Task Without_a_hub_the_container_forwards_events_itself_only_once_started()
    {
        // Built without WithEventsHandler, so the test drives the container's own event methods.
        // The update before Start leaves no trace in the log.
        var manager = new DependencyManager<object, string>("ctx", true, false);
        Register(manager, new SyncService("A", m_Log));
        await manager.Initialize();
        manager.OnUpdate();
        await manager.Start();
        manager.OnUpdate();
        manager.ApplicationPause(true);

        Assert.Equal(["A.init", "A.start", "A.update", "A.pause:True"], m_Log);
    }

    [Fact]
    public async Task With_a_hub_the_container_forwards_nothing_itself()
    {
        var manager = NewManager();
        Register(manager, new SyncService("A", m_Log));
        await manager.Initialize();
        await manager.Start();

        // Direct calls do nothing once a hub is attached. Otherwise a service would get an event
        // twice when both the hub and the container are driven.
        manager.OnUpdate();
        manager.ApplicationFocus(true);

        Assert.Equal(["A.init", "A.start"], m_Log);
    }

    [Fact]
    public async Task A_failing_OnStart_hands_no_listeners_to_the_hub()
    {
        var manager = NewManager();
        Register(manager, new SyncService("A", m_Log), new SyncService("B", m_Log) { FailStart = true });
        await manager.Initialize();

        await Assert.ThrowsAsync<InvalidOperationException>(manager.Start);
        m_Hub.OnUpdate();

        Assert.False(manager.IsStarted);
        // Listeners are handed over only after all starts have succeeded, so A stays out of the
        // hub although its own OnStart ran.
        Assert.Equal(0, m_Hub.UpdateableCount);
    }

    /// <summary>
    /// The string "ctx" is the context each initialiser receives, as the entries "sync:ctx" and
    /// "async:ctx" show.
    /// </summary>
    private DependencyManager<object, string> NewManager() => new DependencyManager<object, string>("ctx", true, false).WithEventsHandler(m_Hub);

    /// <summary>
    /// The parameter type picks the lifecycle registration, and the services are registered in
    /// argument order, which the order assertions depend on.
    /// </summary>
    private static void Register(IDependencyManager<object> manager, params object[] services) => manager.Register(services);

    /// <summary>
    /// Initialize and OnStart throw before they log, so a failed call leaves no line. DeInitialize
    /// logs first, so a failed teardown still shows that it was reached.
    /// </summary>
    private class SyncService(string name, List<string> log) : IInitializeWithContext<string>, IStarteable, IUpdateable, IApplicationState
    {
        public bool FailInit { get; init; }

        public bool FailDeInit { get; init; }

        public bool FailStart { get; init; }

        public void Initialize(string context)
        {
            if (FailInit)
            {
                throw new InvalidOperationException(name + " failed");
            }

            log.Add(name + ".init");
        }

        public void DeInitialize()
        {
            log.Add(name + ".deinit");
            if (FailDeInit)
            {
                throw new InvalidOperationException(name + " deinit failed");
            }
        }

        public void OnStart()
        {
            if (FailStart)
            {
                throw new InvalidOperationException(name + " start failed");
            }

            log.Add(name + ".start");
        }

        public void OnUpdate() => log.Add(name + ".update");

        public void ApplicationPause(bool pause) => log.Add($"{name}.pause:{pause}");

        public void ApplicationFocus(bool focus) => log.Add($"{name}.focus:{focus}");
    }

    /// <summary>
    /// Logs when it is called, not when it completes, so "B.init" can appear while the supplied
    /// task is still open.
    /// </summary>
    private sealed class AsyncService(string name, List<string> log, Task pending) : IInitializeWithContextAsync<string>, IStarteableAsync
    {
        public Task Initialize(string context)
        {
            log.Add(name + ".init");
            return pending;
        }

        public void DeInitialize() => log.Add(name + ".deinit");

        public Task OnStart()
        {
            log.Add(name + ".startAsync");
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The two Initialize methods differ only in return type, which C# does not allow as overloads,
    /// hence the explicit implementations.
    /// </summary>
    private sealed class BothInitialisers(List<string> log) : IInitializeWithContext<string>, IInitializeWithContextAsync<string>
    {
        void IInitializeWithContext<string>.Initialize(string context) => log.Add("sync:" + context);

        Task IInitializeWithContextAsync<string>.Initialize(string context)
        {
            log.Add("async:" + context);
            return Task.CompletedTask;
        }

        public void DeInitialize() => log.Add("deinit");
    }

    private sealed class Registrar(IDependencyManager<object> manager) : IInitialize
    {
        public void Initialize() => manager.Register(new object());

        public void DeInitialize()
        {
        }
    }

    /// <summary>
    /// Its Initialize and DeInitialize are empty, so the log holds activation calls alone.
    /// </summary>
    private sealed class ActivatedService(string name, List<string> log, Task activation) : IActivate, IInitialize
    {
        public Task Activate(RuntimeDataDelivery runtimeDataDelivery)
        {
            log.Add(name + ".activate");
            return activation;
        }

        public void DeActivate() => log.Add(name + ".deactivate");

        public void Initialize()
        {
        }

        public void DeInitialize()
        {
        }
    }
}
