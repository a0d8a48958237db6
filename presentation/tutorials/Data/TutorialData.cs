namespace Quillmar.Framework.Tutorials.Data;

/// <summary>The stored progress of one tutorial.</summary>
[Serializable]
public sealed class TutorialData
{
    public string TutorialID = string.Empty;

    /// <summary>A run has started and not completed.</summary>
    public bool Started;

    public bool Completed;

    /// <summary>The index of the step that started or completed last.</summary>
    public int CurrentStepIndex;
}

/// <summary>Every tutorial's record, in the order the records were made: the whole payload a repository keeps.</summary>
[Serializable]
public sealed class TutorialsDataCollection
{
    public List<TutorialData> Tutorials = [];
}

/// <summary>Where the tutorial records are kept; the service hands it the whole collection at every change.</summary>
public interface ITutorialDataRepository
{
    void Save(TutorialsDataCollection collection);

    TutorialsDataCollection Load();

    void Delete();
}

/// <summary>The tutorial state that conditions and the application ask about.</summary>
public interface ITutorialService : ITutorialEventHandler
{
    bool IsTutorialRunning { get; }

    bool IsTutorialCompleted(string tutorialId);

    bool IsTutorialStarted(string tutorialId);

    int GetLastTutorialStep(string tutorialId);
}
