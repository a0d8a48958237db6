/*
 * Keeps tutorial progress in memory and writes it through a repository. Initialize finds the
 * repository, and Activate then loads the records and indexes them by id; queries and tutorial
 * events need both calls first. An event changes a record through the index, saves the whole
 * collection and only then relays to the listeners. The index and the collection hold the same
 * record objects, so a change made through one is in the next save.
 */
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Interfaces;
using Quillmar.Framework.Services;

namespace Quillmar.Framework.Tutorials.Data;

/// <summary>
/// Remembers per tutorial whether it started, completed and which step it reached. It is the handler every tutorial
/// command gives its tutorial: each event updates the records, saves them, then goes on to the listeners.
/// </summary>
public class TutorialService : ITutorialService, IInitializeWithContext<IContext>, IActivate, IMessageable<ITutorialEventHandler>
{
    private readonly List<ITutorialEventHandler> m_Handlers = [];
    private ITutorialDataRepository? m_DataRepo;
    private TutorialsDataCollection? m_Data;
    /// <summary>
    /// Index by id over the records in m_Data. It compares ordinally, so "Intro" and "intro" are
    /// two tutorials.
    /// </summary>
    private Dictionary<string, TutorialData>? m_DataDictionary;

    /// <summary>
    /// Lives only in memory: loading a record whose Started is true does not set it, only a start
    /// event does.
    /// </summary>
    public virtual bool IsTutorialRunning { get; private set; }

    public virtual void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_DataRepo = context.Services?.Get<ITutorialDataRepository>()
            ?? throw new InvalidOperationException("TutorialService needs an ITutorialDataRepository among the context's services!!!");
    }

    public virtual void DeInitialize()
    {
    }

    /// <exception cref="ArgumentException">Two loaded records have the same tutorial id.</exception>
    public virtual Task Activate(RuntimeDataDelivery runtimeDataDelivery)
    {
        var repository = m_DataRepo ?? throw new InvalidOperationException("TutorialService is activated before it was initialised!!!");
        // A repository that returns null, or a collection with a null list, counts as having no
        // records yet.
        var data = repository.Load() ?? new TutorialsDataCollection();
        data.Tutorials ??= [];
        var map = new Dictionary<string, TutorialData>(StringComparer.Ordinal);
        foreach (var record in data.Tutorials)
        {
            map.Add(record.TutorialID, record);
        }

        // Assigned only once the map is complete, so a duplicate id throws above and leaves the
        // earlier state in place.
        m_Data = data;
        m_DataDictionary = map;
        return Task.CompletedTask;
    }

    public virtual void DeActivate()
    {
    }

    /// <summary>
    /// An unknown id answers false, but a null id throws from the dictionary lookup.
    /// </summary>
    public virtual bool IsTutorialCompleted(string tutorialId) => Records.TryGetValue(tutorialId, out var record) && record.Completed;

    public virtual bool IsTutorialStarted(string tutorialId) => Records.TryGetValue(tutorialId, out var record) && record.Started;

    /// <summary>
    /// 0 means either the first step or no record at all; callers who must tell them apart need
    /// another query.
    /// </summary>
    public virtual int GetLastTutorialStep(string tutorialId) => Records.TryGetValue(tutorialId, out var record) ? record.CurrentStepIndex : 0;

    public virtual void OnTutorialStarted(ITutorial tutorial)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        IsTutorialRunning = true;
        if (Records.TryGetValue(tutorial.TutorialID, out var record))
        {
            // Completed and the step index are left alone. A tutorial completed at step 3 and
            // started again is both Started and Completed, and still reports step 3 until its
            // first step event.
            record.Started = true;
        }
        else
        {
            Add(new TutorialData { TutorialID = tutorial.TutorialID, Started = true });
        }

        // Saving before relaying means a listener that throws cannot lose the change, and one that
        // queries the service sees the new state.
        Save();
        Relay(static (handler, t, _) => handler.OnTutorialStarted(t), tutorial, null);
    }

    public virtual void OnTutorialStepCompleted(ITutorial tutorial, ITutorialStep step)
    {
        // Listeners are told below even when there is no record and nothing was saved.
        RecordStep(tutorial);
        Relay(static (handler, t, s) => handler.OnTutorialStepCompleted(t, s!), tutorial, step);
    }

    public virtual void OnTutorialStepStarted(ITutorial tutorial, ITutorialStep step)
    {
        RecordStep(tutorial);
        Relay(static (handler, t, s) => handler.OnTutorialStepStarted(t, s!), tutorial, step);
    }

    public virtual void OnTutorialCompleted(ITutorial tutorial)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        IsTutorialRunning = false;
        if (Records.TryGetValue(tutorial.TutorialID, out var record))
        {
            record.CurrentStepIndex = tutorial.CurrentStep;
            record.Started = false;
            record.Completed = true;
        }
        else
        {
            // A completion without an earlier start still makes a record, with its step index left
            // at 0.
            Add(new TutorialData { TutorialID = tutorial.TutorialID, Completed = true });
        }

        Save();
        Relay(static (handler, t, _) => handler.OnTutorialCompleted(t), tutorial, null);
    }

    /// <summary>A listener added twice is told twice.</summary>
    public virtual void AddListener(ITutorialEventHandler listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Handlers.Add(listener);
    }

    /// <summary>
    /// Takes out one entry at a time, so a listener added twice needs two removals; an unknown one
    /// is ignored.
    /// </summary>
    public virtual void RemoveListener(ITutorialEventHandler listener) => m_Handlers.Remove(listener);

    private Dictionary<string, TutorialData> Records =>
        m_DataDictionary ?? throw new InvalidOperationException("TutorialService is used before it was activated!!!");

    private void Add(TutorialData record)
    {
        // The index goes first, because it rejects a duplicate id before the list has been
        // touched.
        Records.Add(record.TutorialID, record);
        m_Data!.Tutorials.Add(record);
    }

    /// <summary>
    /// Callers go through Records first, which throws unless Activate has run, and Activate
    /// requires the repository; so neither field is null here.
    /// </summary>
    private void Save() => m_DataRepo!.Save(m_Data!);

    // A step event for a tutorial without record changes and saves nothing.
    private void RecordStep(ITutorial tutorial)
    {
        ArgumentNullException.ThrowIfNull(tutorial);
        if (Records.TryGetValue(tutorial.TutorialID, out var record))
        {
            record.CurrentStepIndex = tutorial.CurrentStep;
            Save();
        }
    }

    // Walks a copy, so a listener may leave (or add another) while it is told.
    private void Relay(Action<ITutorialEventHandler, ITutorial, ITutorialStep?> raise, ITutorial tutorial, ITutorialStep? step)
    {
        if (m_Handlers.Count == 0)
        {
            return;
        }

        // A listener removed during the walk is still told this time, and one added hears only
        // later events. An exception from a listener skips the rest and reaches whoever raised the
        // event.
        foreach (var handler in m_Handlers.ToArray())
        {
            raise(handler, tutorial, step);
        }
    }
}
