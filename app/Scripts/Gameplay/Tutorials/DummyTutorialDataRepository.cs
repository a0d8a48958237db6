using Quillmar.Framework.Tutorials.Data;

namespace _App.Hub.Scripts.Gameplay.Tutorials;

/// <summary>Keeps no tutorial progress: every run starts with no tutorial done, and nothing is stored.</summary>
public sealed class DummyTutorialDataRepository : ITutorialDataRepository
{
    public TutorialsDataCollection Load() => new();

    public void Save(TutorialsDataCollection collection)
    {
    }

    public void Delete()
    {
    }
}
