using Quillmar.Framework.AssetLoading;
using Quillmar.Settings;

namespace Quillmar.Framework.Tutorials.Settings;

/// <summary>The settings collection of every tutorial, as the settings tree hands it out.</summary>
public interface ITutorialDefinitions : ISettingsCollection
{
    bool TutorialsEnabled { get; }
}

/// <summary>One tutorial as defined in settings: its steps in order and its optional overlay template.</summary>
public interface ITutorialDefinition
{
    string TutorialID { get; }

    int GetStepCount();

    bool HasOverlay { get; }

    AssetReferenceAuto? AutoOverlayTemplate { get; }

    TutorialStepSettings this[int index] { get; }

    ITutorial CreateTutorial();
}
