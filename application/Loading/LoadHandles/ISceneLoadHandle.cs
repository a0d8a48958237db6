using Quillmar.Engine;

namespace Loading.LoadHandles;

/// <summary>Loads and unloads one scene, through the engine by name or through an asset reference.</summary>
public interface ISceneLoadHandle
{
    Task<Scene> Load(LoadMode loadMode, bool mainScene, bool loadAsync, Action<float>? progressChanged);

    Task Unload(Action<float>? progressChanged);

    void OnCleanup();
}
