using Quillmar.Framework.Core.Jobs;

namespace Quillmar.GameLoop.Jobs;

/// <summary>The base of the jobs that do one step for one loaded scene.</summary>
public abstract class SceneJob : Job
{
    protected SceneJob(LoadedSceneContext? loadContext, float weight)
    {
        m_LoadContext = loadContext;
        LoadProgressWeight = weight;
    }

    private LoadedSceneContext? m_LoadContext;

    /// <summary>The scene this job works on; null once the job has cleaned up.</summary>
    public LoadedSceneContext? LoadContext => m_LoadContext;

    protected LoadedSceneContext Context =>
        m_LoadContext ?? throw new InvalidOperationException($"{GetType().Name} has no scene to work on.");

    /// <summary>The scene root; the jobs that call it need an initialised scene.</summary>
    protected IScene Root =>
        Context.MainScene ?? throw new InvalidOperationException($"Scene {Context.SceneId} has no initialised scene root.");

    protected string SceneNameSuffix => "-" + (m_LoadContext?.SceneName ?? string.Empty);

    protected string EngineSceneSuffix => "-" + (m_LoadContext?.Scene?.Name ?? string.Empty);

    protected override void OnCleanup() => m_LoadContext = null;
}
