/*
 * Drives a tutorial through the steps its definition creates at construction, each given its
 * position as index. Initialize hands the context to the steps and resets the progress flags, then
 * StartTutorialAsync awaits the steps in order and tells the handler about each stage. A run ends
 * in Complete, reached either from the end of the loop or from ForceComplete, which cancels the
 * run's token first. The handler has to be set before the start to receive the started event.
 */
using Quillmar.Framework.Core;
using Quillmar.Framework.Tutorials.Settings;

namespace Quillmar.Framework.Tutorials;

/// <summary>
/// Runs a definition's steps one after another with a cancellation token and reports every stage to one handler.
/// The completed event is raised only the first time the object completes.
/// </summary>
public class Tutorial : ITutorial, IInitializeWithContextAsync<ITutorialContext>
{
    private readonly ITutorialDefinition m_SettingsDefinition;
    private readonly ITutorialStep[] m_Steps;
    private CancellationTokenSource? m_CancellationTokenSource;
    private ITutorialEventHandler? m_Handler;

    public Tutorial(ITutorialDefinition settingsDefinition)
    {
        ArgumentNullException.ThrowIfNull(settingsDefinition);
        m_SettingsDefinition = settingsDefinition;
        m_Steps = new ITutorialStep[settingsDefinition.GetStepCount()];
        for (var i = 0; i < m_Steps.Length; i++)
        {
            m_Steps[i] = settingsDefinition[i].CreateStep(i);
        }
    }

    public virtual string TutorialID => m_SettingsDefinition.TutorialID;

    public virtual int CurrentStep { get; protected set; }

    public bool Started { get; protected set; }

    public bool Completed { get; protected set; }

    public IReadOnlyList<ITutorialStep> Steps => m_Steps;

    public virtual void SetTutorialHandler(ITutorialEventHandler? handler) => m_Handler = handler;

    public virtual async Task Initialize(ITutorialContext context)
    {
        // Clearing Completed here lets a tutorial that is initialised again report its completion
        // again.
        CurrentStep = 0;
        Started = false;
        Completed = false;
        var pending = new List<Task>();
        foreach (var step in m_Steps)
        {
            if (step is IInitializeWithContextAsync<ITutorialContext> asynchronous)
            {
                pending.Add(asynchronous.Initialize(context));
            }

            if (step is IInitializeWithContext<ITutorialContext> plain)
            {
                plain.Initialize(context);
            }
        }

        // Asynchronous steps are all started before any is awaited, so they may overlap with each
        // other and with the plain ones; with none pending this finishes at once.
        await Task.WhenAll(pending);
    }

    public virtual void DeInitialize()
    {
        foreach (var step in m_Steps)
        {
            // One de-initialisation per initialisation the step took.
            if (step is IInitializeWithContextAsync<ITutorialContext> asynchronous)
            {
                asynchronous.DeInitialize();
            }

            if (step is IInitializeWithContext<ITutorialContext> plain)
            {
                plain.DeInitialize();
            }
        }
    }

    public virtual async Task StartTutorialAsync(int fromStep)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fromStep);
        Started = true;
        var source = new CancellationTokenSource();
        m_CancellationTokenSource = source;
        m_Handler?.OnTutorialStarted(this);
        // A start at or past the end skips the loop: with 3 steps, fromStep 3 raises the started
        // event and completes straight away.
        for (var i = fromStep; i < m_Steps.Length; i++)
        {
            CurrentStep = i;
            m_Handler?.OnTutorialStepStarted(this, m_Steps[i]);
            await m_Steps[i].StartAsync(source.Token);
            // Checked before the completed event, so a step cut short by ForceComplete is not
            // reported as completed.
            if (source.IsCancellationRequested)
            {
                break;
            }

            m_Handler?.OnTutorialStepCompleted(this, m_Steps[CurrentStep]);
        }

        if (!source.IsCancellationRequested)
        {
            Complete();
        }

        source.Dispose();
        // A second run started during an await has put its own source in the field; clearing that
        // one would leave it out of ForceComplete's reach.
        if (ReferenceEquals(m_CancellationTokenSource, source))
        {
            m_CancellationTokenSource = null;
        }
    }

    /// <summary>Completes at once; a run in progress leaves its loop when its current step returns.</summary>
    public void ForceComplete()
    {
        // Cancelling comes first so that the waiting run sees the token and skips its own call to
        // Complete.
        m_CancellationTokenSource?.Cancel();
        Complete();
    }

    protected void Complete()
    {
        var wasCompleted = Completed;
        CurrentStep = 0;
        Started = false;
        if (!wasCompleted)
        {
            m_Handler?.OnTutorialCompleted(this);
        }

        Completed = true;
        foreach (var step in m_Steps)
        {
            step.OnTutorialFinished();
        }
    }
}
