/*
 * Drives one tutorial from the pipeline's start signal to its finish signal. Initialize must come
 * first, because it stores the service and context that a run reads. OnExecute launches Process,
 * which awaits OnBeforeStart to build the tutorial, its context and an optional overlay, then
 * ProcessTutorial, then OnBeforeFinish, and ends with Finish. Subclasses supply the context and
 * the overlay's parent, and the stages share a run's objects through fields.
 */
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
using Quillmar.Framework.Tutorials.Data;
using Quillmar.Framework.Tutorials.GraphicOverlay;
using Quillmar.Framework.Tutorials.Settings;
using Quillmar.Game.Commands;

namespace Quillmar.Framework.Tutorials.Commands;

/// <summary>
/// Runs one tutorial as a command of the pipeline: a new tutorial, context and overlay copy for each run, the state
/// service as the tutorial's handler, and a clean-up and finish that happen even when a stage fails, so the
/// pipeline goes on.
/// </summary>
public abstract class TutorialCommand : Command
{
    private readonly ITutorialDefinition m_TutorialSettings;
    private ITutorialService? m_TutorialService;
    private IContext? m_Context;
    /// <summary>
    /// Filled in OnBeforeStart and cleared in OnBeforeFinish, whereas the tutorial stays readable
    /// after its run.
    /// </summary>
    private ITutorialContext? m_TutorialContext;
    private ITutorial? m_Tutorial;

    protected TutorialCommand(int priority, ITutorialDefinition tutorialDefinition, HashString[] categories, ICondition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, categories, repeatable, blocking, important)
    {
        ArgumentNullException.ThrowIfNull(tutorialDefinition);
        Condition = condition;
        m_TutorialSettings = tutorialDefinition;
    }

    /// <summary>The tutorial of the current or the last run.</summary>
    public ITutorial? Tutorial => m_Tutorial;

    public ITutorialContext? TutorialContext => m_TutorialContext;

    protected ITutorialDefinition TutorialSettings => m_TutorialSettings;

    public override void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        base.Initialize(context);
        m_TutorialService = context.Services?.Get<ITutorialService>()
            ?? throw new InvalidOperationException("TutorialCommand needs an ITutorialService among the context's services!!!");
        // Stored last: if the service lookup throws on a first initialisation, the context stays
        // null and a later run is refused in OnBeforeStart.
        m_Context = context;
    }

    public override string CMDName() => "TutorialCommand " + m_TutorialSettings.TutorialID;

    /// <summary>
    /// Returns as soon as Process first has to wait, so the command is over only when Process
    /// reaches Finish, not when this returns.
    /// </summary>
    protected override void OnExecute() => Process().Forget(CMDName());

    /// <summary>
    /// Called once per run, before the overlay is loaded, so an implementation can't rely on the
    /// overlay being there yet.
    /// </summary>
    protected abstract ITutorialContext CreateContext(IContext context);

    /// <summary>
    /// Asked for only when an overlay template has loaded; its object and ancestors are also
    /// searched for the canvas.
    /// </summary>
    protected abstract Transform GetOverlayParent();

    protected virtual async Task Process()
    {
        try
        {
            await OnBeforeStart();
            await ProcessTutorial();
        }
        catch (OperationCanceledException)
        {
            // The frame loop shut down (or a step gave up on purpose): nothing failed.
            Log.Info(CMDName() + " was cancelled.");
        }
        catch (Exception ex)
        {
            Log.Error(CMDName() + " failed: " + ex);
        }

        // A separate try, so a failing clean-up is logged and Finish below is still reached.
        try
        {
            await OnBeforeFinish();
        }
        catch (Exception ex)
        {
            Log.Error(CMDName() + " failed to clean up: " + ex);
        }

        Finish();
    }

    protected virtual async Task OnBeforeStart()
    {
        var context = m_Context ?? throw new InvalidOperationException(CMDName() + " runs before it was initialised!!!");
        m_Tutorial = m_TutorialSettings.CreateTutorial();
        m_Tutorial.SetTutorialHandler(m_TutorialService);
        m_TutorialContext = CreateContext(context);
        // With no overlay wanted, or an empty asset GUID, the tutorial runs with whatever overlay
        // CreateContext left in the context.
        if (m_TutorialSettings.HasOverlay && m_TutorialSettings.AutoOverlayTemplate is { AssetGUID.Length: > 0 } reference)
        {
            var template = await reference.LoadObject<SceneObject>(skipFrame: false)
                ?? throw new InvalidOperationException("The overlay template of " + m_TutorialSettings.TutorialID + " did not load!!!");
            var parent = GetOverlayParent();
            var copy = Objects.Instantiate(template, parent);
            var overlay = copy.GetComponent<ITutorialGraphicOverlay>();
            m_TutorialContext.GraphicOverlay = overlay;
            // Canvas and click camera are wired only for this concrete overlay type under a
            // canvas; another ITutorialGraphicOverlay is used as instantiated.
            if (overlay is TutorialGraphicOverlay graphicOverlay && parent.Object.GetComponentInParent<Canvas>() is { } canvas)
            {
                graphicOverlay.SetParentCanvas(canvas);
                if (canvas.EventCamera is { } camera)
                {
                    graphicOverlay.FocusView.RegisterClickCamera(camera);
                }
            }
        }

        // Runs after the overlay is in the context, so the tutorial can use it while initialising.
        // The asynchronous interface is tested first: a tutorial with both gets only that call,
        // and one with neither is started without any.
        switch (m_Tutorial)
        {
            case IInitializeWithContextAsync<ITutorialContext> asynchronous:
                await asynchronous.Initialize(m_TutorialContext);
                break;
            case IInitializeWithContext<ITutorialContext> plain:
                plain.Initialize(m_TutorialContext);
                break;
        }
    }

    /// <summary>Every run starts at the first step, whatever the state service recorded.</summary>
    protected virtual Task ProcessTutorial() => m_Tutorial!.StartTutorialAsync(0);

    protected virtual Task OnBeforeFinish()
    {
        // A load that failed still counted its user, so it is given back as well.
        if (m_TutorialSettings.HasOverlay && m_TutorialSettings.AutoOverlayTemplate is { References: > 0 } reference)
        {
            reference.UnloadAsset();
        }

        // The context is null when the run failed before CreateContext returned, and the overlay
        // may already have been destroyed during the run; both cases skip the destroy.
        if (m_TutorialContext?.GraphicOverlay is { } overlay && !overlay.Object.IsDestroyed)
        {
            Objects.Destroy(overlay.Object);
        }

        m_TutorialContext = null;
        // Comes after the overlay is gone and the context field is cleared, so a DeInitialize must
        // not count on either.
        if (m_Tutorial is IDeIInitialize deInitialize)
        {
            deInitialize.DeInitialize();
        }

        return Task.CompletedTask;
    }
}
