using Quillmar.Engine;
using Quillmar.Engine.Timing;

namespace Loading.LoadHandles;

/// <summary>A scene of the build, loaded and unloaded by its name through the engine's scene notifications.</summary>
public class NamedSceneLoadHandle : ISceneLoadHandle
{
    private readonly string m_SceneName;
    private bool m_ProcessDone;
    private Scene? m_Scene;
    private SceneOperation? m_Operation;

    public NamedSceneLoadHandle(string sceneName)
    {
        m_SceneName = sceneName ?? string.Empty;
    }

    /// <summary>A handle over an engine scene and its name, not yet marked done.</summary>
    public NamedSceneLoadHandle(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        m_SceneName = scene.Name;
        m_Scene = scene;
    }

    public string SceneName => m_SceneName;

    public bool IsDone => m_ProcessDone;

    public Scene? Scene => m_Scene;

    public async Task<Scene> Load(LoadMode loadMode, bool mainScene, bool loadAsync, Action<float>? progressChanged)
    {
        Scenes.SceneLoaded += SetLoadedScene;
        try
        {
            if (loadAsync)
            {
                m_Operation = Scenes.LoadAsync(m_SceneName, loadMode);
            }
            else
            {
                Scenes.Load(m_SceneName, loadMode);
            }

            while (!m_ProcessDone)
            {
                await Frame.Next();
                if (loadAsync && m_Operation is null)
                {
                    throw new InvalidOperationException($"The engine gave no load operation for scene {m_SceneName}.");
                }

                // A load the engine gave up on never reports a loaded scene; its failure ends the wait.
                if (m_Operation is { IsDone: true } operation && !m_ProcessDone)
                {
                    await operation;
                }

                progressChanged?.Invoke(CurrentProgress(loadAsync));
            }

            if (mainScene && m_Scene is not null)
            {
                Scenes.SetActive(m_Scene);
            }

            return m_Scene!;
        }
        finally
        {
            Scenes.SceneLoaded -= SetLoadedScene;
        }
    }

    public async Task Unload(Action<float>? progressChanged)
    {
        if (m_Scene is null)
        {
            throw new InvalidOperationException($"The scene {m_SceneName} was never loaded through this handle.");
        }

        // The done flag still stands from the load; clearing it makes the unload wait for its own scene.
        m_ProcessDone = false;
        Scenes.SceneUnloaded += SceneUnloaded;
        try
        {
            m_Operation = Scenes.UnloadAsync(m_Scene);
            while (!m_ProcessDone)
            {
                await Frame.Next();
                if (m_Operation is { IsDone: true } operation && !m_ProcessDone)
                {
                    // The engine skips scenes that are already gone and then sends no notice.
                    await operation;
                    m_ProcessDone = true;
                }

                progressChanged?.Invoke(m_Operation?.Progress ?? 0f);
            }
        }
        finally
        {
            Scenes.SceneUnloaded -= SceneUnloaded;
        }
    }

    public void OnCleanup()
    {
        m_Operation = null;
        m_ProcessDone = false;
    }

    /// <summary>Marks the handle done with <paramref name="scene"/> as its scene.</summary>
    public void SetLoadedScene(Scene scene, LoadMode mode)
    {
        m_ProcessDone = true;
        m_Scene = scene;
    }

    public void SceneUnloaded(Scene scene)
    {
        if (scene == m_Scene)
        {
            m_ProcessDone = true;
        }
    }

    private float CurrentProgress(bool loadAsync) =>
        loadAsync ? m_Operation?.Progress ?? 0f : m_ProcessDone ? 1f : 0f;
}
