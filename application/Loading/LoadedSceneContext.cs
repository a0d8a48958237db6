using Loading.LoadHandles;
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Settings.GameLoop;

namespace Quillmar.GameLoop;

/// <summary>What a caller of a scene load may wait for: the target's activation or deactivation, and its root objects.</summary>
public interface ISceneOperation
{
    Task<IScene?> WaitForSceneActivate();

    Task<IScene?> WaitForSceneDeActivate();

    T? FindRootObject<T>()
        where T : class;
}

/// <summary>The narrow view through which scene jobs change the scene service's stack and map of loaded scenes.</summary>
public interface ISceneLoadingInfo
{
    void RegisterLoaded(LoadedSceneContext context);

    void UnRegisterLoaded(LoadedSceneContext context);

    void AddSceneToStackJob(SceneSettingId sceneId);

    void RemoveSceneFromStackJob(SceneSettingId sceneId);

    bool IsSceneOnStack(SceneSettingId sceneId);
}

/// <summary>
/// Everything known about one loaded scene while it stays registered: its engine scene, load handle, root objects,
/// scene root and active flag. It is also the operation a load hands back to its caller.
/// </summary>
public class LoadedSceneContext : ISceneOperation
{
    private bool m_SceneActive;
    private SceneSetting? m_Setting;
    private Exception? m_Failure;

    public LoadedSceneContext(SceneSettingId sceneId)
    {
        ArgumentNullException.ThrowIfNull(sceneId);
        SceneId = sceneId;
    }

    public LoadedSceneContext(SceneSetting scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        m_Setting = scene;
        SceneId = new SceneSettingId(scene);
    }

    public SceneSettingId SceneId { get; }

    /// <summary>The scene root; none until its initialisation has completed.</summary>
    public IScene? MainScene { get; set; }

    public Scene? Scene { get; set; }

    public ISceneLoadHandle? SceneLoadHandle { get; set; }

    public List<(SceneObject Object, bool Active)> RootObjects { get; private set; } = [];

    /// <summary>Resolved on first use and kept.</summary>
    public SceneSetting? SceneSetting => m_Setting ??= SceneId.GetSettings();

    public string SceneName => SceneSetting?.SceneName ?? string.Empty;

    public bool IsActive => m_SceneActive;

    /// <summary>Why the last load of this scene failed; null when it did not.</summary>
    public Exception? Failure => m_Failure;

    public void InitRoot()
    {
        RootObjects = [];
        if (Scene is null)
        {
            return;
        }

        foreach (var root in Scene.RootObjects)
        {
            RootObjects.Add((root, root.ActiveSelf));
        }
    }

    public void OnSceneActivated() => m_SceneActive = true;

    public void OnSceneDeactivated() => m_SceneActive = false;

    public async Task<IScene?> WaitForSceneActivate()
    {
        while (!m_SceneActive)
        {
            ThrowIfFailed();
            await Frame.Next(FramePhase.EndOfUpdate);
        }

        return MainScene;
    }

    public async Task<IScene?> WaitForSceneDeActivate()
    {
        while (m_SceneActive)
        {
            ThrowIfFailed();
            await Frame.Next(FramePhase.EndOfUpdate);
        }

        return MainScene;
    }

    public T? FindRootObject<T>()
        where T : class
    {
        foreach (var (root, _) in RootObjects)
        {
            if (!root.IsDestroyed && root.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    internal void SetActiveFlag(bool active) => m_SceneActive = active;

    internal void RecordFailure(Exception? failure) => m_Failure = failure;

    private void ThrowIfFailed()
    {
        if (m_Failure is { } failure)
        {
            throw new SceneLoadFailedException(SceneId.ToString(), failure);
        }
    }
}

/// <summary>Raised to a caller waiting for a scene whose load queue failed.</summary>
public sealed class SceneLoadFailedException : Exception
{
    public SceneLoadFailedException(string scene, Exception innerException)
        : base($"Loading scene {scene} failed: {innerException.Message}", innerException)
    {
        Scene = scene;
    }

    public string Scene { get; }
}
