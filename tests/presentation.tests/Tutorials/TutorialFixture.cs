using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Tutorials;
using Quillmar.Framework.Tutorials.Data;
using Quillmar.Framework.Tutorials.Settings;
using Quillmar.Game;

namespace Quillmar.Presentation.Tests.Tutorials;

/// <summary>What the steps, the handlers and the repository of a test did, in order.</summary>
internal sealed class TutorialLog
{
    public List<string> Entries { get; } = [];

    public void Add(string entry) => Entries.Add(entry);
}

/// <summary>A step that waits until the test lets it go (or one frame when it goes by itself), and writes what it sees.</summary>
internal sealed class TestStep(int index, TutorialLog log, bool auto) : ITutorialStep, IInitializeWithContext<ITutorialContext>
{
    private TaskCompletionSource? m_Gate;

    public string StepID => "Step" + Index;

    public int Index { get; } = index;

    public bool Completed { get; private set; }

    public ITutorialContext? Context { get; private set; }

    /// <summary>Run in place of the wait, when set.</summary>
    public Func<ITutorialContext?, CancellationToken, Task>? Body { get; set; }

    public bool IsRunning => m_Gate is not null;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        log.Add($"run {Index}");
        if (Body is not null)
        {
            await Body(Context, cancellationToken);
        }
        else if (auto)
        {
            await Frame.Next();
        }
        else
        {
            m_Gate = new TaskCompletionSource();
            await m_Gate.Task;
            m_Gate = null;
        }

        Completed = true;
    }

    public void Release() => (m_Gate ?? throw new InvalidOperationException($"Step {Index} is not running.")).SetResult();

    public void OnTutorialFinished() => log.Add($"finished {Index}");

    public void Initialize(ITutorialContext context)
    {
        Context = context;
        log.Add($"init {Index}");
    }

    public void DeInitialize() => log.Add($"deinit {Index}");
}

internal sealed class TestStepSettings : TutorialStepSettings
{
    public Func<int, ITutorialStep>? Make { get; set; }

    public override ITutorialStep CreateStep(int index) => Make!(index);
}

/// <summary>A tutorial definition without a settings tree: its steps are made by the test.</summary>
internal sealed class TestDefinition : ITutorialDefinition
{
    private readonly List<TestStepSettings> m_Steps = [];

    public TestDefinition(string id, int stepCount, TutorialLog log, bool auto = false, AssetReferenceAuto? overlay = null)
    {
        TutorialID = id;
        AutoOverlayTemplate = overlay;
        for (var i = 0; i < stepCount; i++)
        {
            var settings = DataAsset.Create<TestStepSettings>();
            settings.Make = index =>
            {
                var step = new TestStep(index, log, auto) { Body = StepBody };
                Created.Add(step);
                return step;
            };
            m_Steps.Add(settings);
        }
    }

    /// <summary>Given to every step made from now on.</summary>
    public Func<ITutorialContext?, CancellationToken, Task>? StepBody { get; set; }

    /// <summary>Every step made so far, across tutorials.</summary>
    public List<TestStep> Created { get; } = [];

    public string TutorialID { get; }

    public bool HasOverlay => AutoOverlayTemplate is not null;

    public AssetReferenceAuto? AutoOverlayTemplate { get; }

    public TutorialStepSettings this[int index] => m_Steps[index];

    public int GetStepCount() => m_Steps.Count;

    public ITutorial CreateTutorial() => new Tutorial(this);
}

/// <summary>Writes each event as a line: "started", "step 1 started", "step 1 completed", "completed".</summary>
internal sealed class RecordingHandler(TutorialLog log, string prefix = "") : ITutorialEventHandler
{
    public void OnTutorialStarted(ITutorial tutorial) => log.Add(prefix + "started");

    public void OnTutorialStepCompleted(ITutorial tutorial, ITutorialStep step) => log.Add($"{prefix}step {step.Index} completed");

    public void OnTutorialStepStarted(ITutorial tutorial, ITutorialStep step) => log.Add($"{prefix}step {step.Index} started");

    public void OnTutorialCompleted(ITutorial tutorial) => log.Add(prefix + "completed");
}

/// <summary>Keeps the records in memory and writes each save as one line of its records.</summary>
internal sealed class MemoryTutorialRepository : ITutorialDataRepository
{
    public TutorialsDataCollection Stored { get; set; } = new();

    public List<string> Saves { get; } = [];

    public void Save(TutorialsDataCollection collection)
    {
        Stored = collection;
        Saves.Add(string.Join("; ", collection.Tutorials.Select(t => $"{t.TutorialID} s={t.Started} c={t.Completed} i={t.CurrentStepIndex}")));
    }

    public TutorialsDataCollection Load() => Stored;

    public void Delete() => Stored = new();
}

/// <summary>A headless host with a scene context that holds an activated tutorial service over an in-memory repository.</summary>
internal sealed class TutorialScene : IDisposable
{
    public TutorialScene()
    {
        Host = HeadlessHost.Start();
        Canvas = Quillmar.Engine.SceneObject.CreateUi("Canvas").AddComponent<Quillmar.Engine.UI.Canvas>();
        Context = new Quillmar.Game.AppContext();
        var services = new DependencyLocator<object>(registerDependenciesSelf: true);
        Context.SetServiceLocator(services);
        services.Register(Repository);
        Service.Initialize(Context);
        services.Register(Service);
        if (!Service.Activate(new Quillmar.Framework.Services.RuntimeDataDelivery()).IsCompletedSuccessfully)
        {
            throw new InvalidOperationException("The tutorial service activates at once.");
        }
    }

    public HeadlessHost Host { get; }

    public Quillmar.Engine.UI.Canvas Canvas { get; }

    public Quillmar.Game.AppContext Context { get; }

    public MemoryTutorialRepository Repository { get; } = new();

    public TutorialService Service { get; } = new();

    public TutorialLog Log { get; } = new();

    public void Dispose() => Host.Dispose();
}
