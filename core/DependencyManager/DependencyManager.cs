using System.Runtime.ExceptionServices;
using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Game;

namespace Quillmar.Framework.Services;

/// <summary>
/// The service container: owns ready-made services from registration to de-initialisation, drives their phases
/// and hands their per-frame and state listeners to the events hub once started. It is also their locator.
/// Its own <c>Register</c> (and that of <see cref="IDependencyManager{TDependencyBase}"/>) enlists a service in
/// the lifecycle; <see cref="ILocator{TDependencyBase}.Register(TDependencyBase)"/> on the same object indexes
/// for lookup only, which is how a scene container sees the application's services.
/// </summary>
public class DependencyManager<TDependencyBase, TContext> : DependencyLocator<TDependencyBase>, IDependencyManager<TDependencyBase>, IApplicationState, IUpdateable
    where TDependencyBase : class
{
    public const string StartTooEarlyMessage = "Start is called too early!!! Wait for init to finish!!!";
    public const string NotFullyInitializedMessage = "Was not fully Initialized!!! Wait for init to finish!!!";
    public const string EarlyFailureMessage = "Initializing {0} failed while other initializers are still running: {1}";

    private readonly TContext m_Context;
    private readonly List<TDependencyBase> m_Dependencies = [];
    private readonly List<IDeIInitialize> m_DeInitializable = [];
    private readonly List<IUpdateable> m_Updateable = [];
    private readonly List<IStarteable> m_Starteable = [];
    private readonly List<IStarteableAsync> m_StarteableAsync = [];
    private readonly List<IActivate> m_Activate = [];
    private readonly List<IApplicationState> m_ApplicationState = [];
    private bool m_Initialized;
    private bool m_InitRunning;
    private bool m_Started;
    private AppEventsHandler? m_EventsHandler;

    /// <param name="enableTests">Kept for callers that pass it; nothing depends on it.</param>
    public DependencyManager(TContext context, bool registerDependenciesSelf, bool enableTests)
        : base(registerDependenciesSelf)
    {
        m_Context = context;
    }

    public bool IsInitialized => m_Initialized;

    public bool IsStarted => m_Started;

    public DependencyManager<TDependencyBase, TContext> WithEventsHandler(AppEventsHandler handler)
    {
        m_EventsHandler = handler;
        return this;
    }

    /// <summary>Registers a service for the lifecycle and for lookups.</summary>
    public new void Register(TDependencyBase dependency) => RegisterDependency(dependency);

    public new void Register(TDependencyBase dependency, string? name) => RegisterDependency(dependency, name);

    public new void Register(IEnumerable<TDependencyBase> dependencies) => RegisterDependencies(dependencies);

    /// <summary>Initialises every listed service in registration order; asynchronous ones run alongside the rest.</summary>
    public virtual async Task Initialize()
    {
        m_InitRunning = true;
        var tasks = new List<Task>();
        var failures = new List<Exception>();
        TDependencyBase? current = null;
        try
        {
            // The enumerator fails the pass if a service registers another from inside its initialiser.
            foreach (var dependency in m_Dependencies)
            {
                current = dependency;
                InitializeOne(dependency, tasks);
            }
        }
        catch (Exception exception)
        {
            failures.Add(exception);
            if (tasks.Exists(static t => !t.IsCompleted))
            {
                // The task fails only once the pending initialisers end, which may be never: say it now.
                Log.Error(string.Format(null, EarlyFailureMessage, current?.GetType().FullName, exception));
            }
        }

        try
        {
            // Even after a failure the started initialisers are awaited, so a later teardown never races them.
            if (tasks.Count > 0)
            {
                await Task.WhenAll(tasks);
            }
        }
        catch (Exception)
        {
            foreach (var task in tasks)
            {
                if (task.Exception is not null)
                {
                    failures.AddRange(task.Exception.InnerExceptions);
                }
                else if (task.IsCanceled)
                {
                    failures.Add(new TaskCanceledException(task));
                }
            }
        }
        finally
        {
            m_InitRunning = false;
        }

        if (failures.Count > 0)
        {
            Raise(failures);
        }

        OnDependenciesInitialized();
        m_Initialized = true;
    }

    public virtual async Task Start()
    {
        if (!m_Initialized)
        {
            throw new ServiceLifecycleException(StartTooEarlyMessage);
        }

        foreach (var starteable in m_Starteable)
        {
            starteable.OnStart();
        }

        if (m_StarteableAsync.Count > 0)
        {
            var tasks = new List<Task>(m_StarteableAsync.Count);
            foreach (var starteable in m_StarteableAsync)
            {
                tasks.Add(starteable.OnStart());
            }

            await Task.WhenAll(tasks);
        }

        if (m_EventsHandler is not null)
        {
            foreach (var updateable in m_Updateable)
            {
                m_EventsHandler.AddUpdateable(updateable);
            }

            foreach (var state in m_ApplicationState)
            {
                m_EventsHandler.AddStateListener(state);
            }
        }

        m_Started = true;
    }

    /// <summary>Activates the services one after another, each awaited before the next.</summary>
    public virtual async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        foreach (var activate in m_Activate)
        {
            await activate.Activate(dataDelivery);
        }
    }

    public virtual void DeActivate()
    {
        foreach (var activate in m_Activate)
        {
            activate.DeActivate();
        }
    }

    /// <summary>
    /// De-initialises in initialisation order (not reverse) and empties the container for refilling. A failing
    /// service does not stop the others or the emptying; the failures are raised together at the end.
    /// </summary>
    public virtual void DeInitialize()
    {
        if (m_InitRunning)
        {
            throw new ServiceLifecycleException(NotFullyInitializedMessage);
        }

        m_Initialized = false;
        m_Started = false;
        var failures = new List<Exception>();
        foreach (var service in m_DeInitializable)
        {
            try
            {
                service.DeInitialize();
            }
            catch (Exception exception)
            {
                failures.Add(exception);
            }
        }

        m_Dependencies.Clear();
        m_DeInitializable.Clear();
        m_Starteable.Clear();
        m_StarteableAsync.Clear();
        if (m_EventsHandler is not null)
        {
            foreach (var updateable in m_Updateable)
            {
                m_EventsHandler.RemoveUpdateable(updateable);
            }

            foreach (var state in m_ApplicationState)
            {
                m_EventsHandler.RemoveStateListener(state);
            }
        }

        m_Updateable.Clear();
        m_ApplicationState.Clear();
        ClearLocator();
        OnDeinitialize();
        if (failures.Count > 0)
        {
            Raise(failures);
        }
    }

    /// <summary>Forwarding for a container used without an events hub; with a hub it does nothing.</summary>
    public virtual void ApplicationPause(bool pause)
    {
        if (m_Started && m_EventsHandler is null)
        {
            foreach (var state in m_ApplicationState)
            {
                state.ApplicationPause(pause);
            }
        }
    }

    public virtual void ApplicationFocus(bool focus)
    {
        if (m_Started && m_EventsHandler is null)
        {
            foreach (var state in m_ApplicationState)
            {
                state.ApplicationFocus(focus);
            }
        }
    }

    public virtual void OnUpdate()
    {
        if (m_Started && m_EventsHandler is null)
        {
            foreach (var updateable in m_Updateable)
            {
                updateable.OnUpdate();
            }
        }
    }

    protected virtual void RegisterDependency(TDependencyBase dependency, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(dependency);
        m_Dependencies.Add(dependency);
        if (name is null)
        {
            base.Register(dependency);
        }
        else
        {
            base.Register(dependency, name);
        }
    }

    protected virtual void RegisterDependencies(IEnumerable<TDependencyBase> dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        foreach (var dependency in dependencies)
        {
            RegisterDependency(dependency);
        }
    }

    protected virtual void AddStarteable(IStarteable dependencyStarteable) => m_Starteable.Add(dependencyStarteable);

    protected virtual void AddStarteableAsync(IStarteableAsync dependencyStarteableAsync) => m_StarteableAsync.Add(dependencyStarteableAsync);

    protected virtual void OnDependencyInitialize(TDependencyBase dependency)
    {
    }

    protected virtual void OnDependenciesInitialized()
    {
    }

    protected virtual void OnDeinitialize()
    {
    }

    private static void Raise(List<Exception> failures)
    {
        if (failures.Count == 1)
        {
            ExceptionDispatchInfo.Capture(failures[0]).Throw();
        }

        throw new AggregateException(failures);
    }

    private void InitializeOne(TDependencyBase dependency, List<Task> tasks)
    {
        if (dependency is IInitialize initialize)
        {
            initialize.Initialize();
            m_DeInitializable.Add(initialize);
        }

        if (dependency is IInitializeWithContext<TContext> withContext)
        {
            withContext.Initialize(m_Context);
            m_DeInitializable.Add(withContext);
        }

        if (dependency is IInitializeAsync initializeAsync)
        {
            tasks.Add(initializeAsync.Initialize());
            m_DeInitializable.Add(initializeAsync);
        }

        if (dependency is IInitializeWithContextAsync<TContext> withContextAsync)
        {
            tasks.Add(withContextAsync.Initialize(m_Context));
            m_DeInitializable.Add(withContextAsync);
        }

        if (dependency is IActivate activate)
        {
            m_Activate.Add(activate);
        }

        if (dependency is IUpdateable updateable)
        {
            m_Updateable.Add(updateable);
        }

        if (dependency is IStarteable starteable)
        {
            AddStarteable(starteable);
        }

        if (dependency is IStarteableAsync starteableAsync)
        {
            AddStarteableAsync(starteableAsync);
        }

        if (dependency is IApplicationState state)
        {
            m_ApplicationState.Add(state);
        }

        OnDependencyInitialize(dependency);
    }
}
