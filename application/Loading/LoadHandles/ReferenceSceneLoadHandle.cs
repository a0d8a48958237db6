/*
 * Loads a scene by looking up its reference's GUID in the asset catalogue and passing the entry's
 * location to the engine. Load keeps the engine operation in a field, Unload takes the scene from
 * it, and both poll their operation once per frame through Track. Load must therefore have come
 * first on the same handle.
 */
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Framework.AssetLoading;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace Loading.LoadHandles;

/// <summary>
/// A scene named by asset reference: the reference's catalogue entry gives the registered scene to load.
/// </summary>
public class ReferenceSceneLoadHandle : ISceneLoadHandle
{
    public const string SynchronousLoadMessage = "A scene given by reference cannot be loaded synchronously.";

    private readonly AssetReferenceAuto m_SceneReference;
    /// <summary>
    /// Holds the load operation until Unload replaces it with the unload operation.
    /// </summary>
    private SceneOperation? m_OperationHandle;

    public ReferenceSceneLoadHandle(AssetReferenceAuto sceneReference)
    {
        ArgumentNullException.ThrowIfNull(sceneReference);
        m_SceneReference = sceneReference;
    }

    public async Task<Scene> Load(LoadMode loadMode, bool mainScene, bool loadAsync, Action<float>? progressChanged)
    {
        if (!loadAsync)
        {
            throw new ArgumentException(SynchronousLoadMessage, nameof(loadAsync));
        }

        if (!EngineAssets.Catalog.TryGet(m_SceneReference.AssetGUID, out var entry))
        {
            throw new InvalidOperationException($"No asset has the key \"{m_SceneReference.AssetGUID}\".");
        }

        m_OperationHandle = Scenes.LoadAsync(entry.location, loadMode);
        await Track(m_OperationHandle, progressChanged);
        // Track only watches IsDone; awaiting the finished operation yields the scene or raises
        // the load's failure.
        return await m_OperationHandle ?? throw new InvalidOperationException($"Loading the scene \"{entry.location}\" gave no scene.");
    }

    public async Task Unload(Action<float>? progressChanged)
    {
        var scene = m_OperationHandle?.Scene ?? throw new InvalidOperationException("No scene was loaded through this reference.");
        m_OperationHandle = Scenes.UnloadAsync(scene);
        await Track(m_OperationHandle, progressChanged);
    }

    public void OnCleanup()
    {
    }

    private static async Task Track(SceneOperation operation, Action<float>? progressChanged)
    {
        // An operation that is already done gets no progress call; otherwise the last call reports
        // 1.
        while (!operation.IsDone)
        {
            await Frame.Next();
            progressChanged?.Invoke(operation.IsDone ? 1f : operation.Progress);
        }
    }
}
