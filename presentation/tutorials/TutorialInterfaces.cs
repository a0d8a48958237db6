using Quillmar.Framework.Core;
using Quillmar.Framework.Tutorials.GraphicOverlay;

namespace Quillmar.Framework.Tutorials;

/// <summary>A runnable tutorial: started from a step, reporting every stage to one handler.</summary>
public interface ITutorial
{
    string TutorialID { get; }

    int CurrentStep { get; }

    void SetTutorialHandler(ITutorialEventHandler? handler);

    Task StartTutorialAsync(int fromStep);
}

/// <summary>
/// One step of a tutorial, made by its settings. A step may also take the tutorial context through
/// <see cref="IInitializeWithContext{TContext}"/> or <see cref="IInitializeWithContextAsync{TContext}"/> of
/// <see cref="ITutorialContext"/>.
/// </summary>
public interface ITutorialStep
{
    string StepID { get; }

    int Index { get; }

    bool Completed { get; }

    /// <summary>Completes when the step is done; a step should return soon after the token is cancelled.</summary>
    Task StartAsync(CancellationToken cancellationToken);

    /// <summary>Called once on every step when the tutorial completes.</summary>
    void OnTutorialFinished();
}

/// <summary>What the steps of one run receive: the scene's context and the overlay, when the tutorial has one.</summary>
public interface ITutorialContext : IContext
{
    ITutorialGraphicOverlay? GraphicOverlay { get; set; }
}

/// <summary>The receiver of a tutorial's stages.</summary>
public interface ITutorialEventHandler
{
    void OnTutorialStarted(ITutorial tutorial);

    void OnTutorialStepCompleted(ITutorial tutorial, ITutorialStep step);

    void OnTutorialStepStarted(ITutorial tutorial, ITutorialStep step);

    void OnTutorialCompleted(ITutorial tutorial);
}

/// <summary>A definition that can tell whether it is usable, and why not.</summary>
public interface IValidate
{
    (bool Valid, string Reason) IsValid();
}
