using Loading.LoadHandles;
using Quillmar.Engine;
using Quillmar.Framework.AssetLoading;

namespace Quillmar.Settings.GameLoop;

/// <summary>How a scene is found: by its name in the build, or through an asset reference.</summary>
public enum SceneAssetType
{
    ByName = 0,
    ByReference = 1,
}

/// <summary>
/// Describes one scene in the settings tree: how it is loaded, which loading scene covers it, and whether it stays
/// loaded when closed. Referred to everywhere by its <see cref="SceneSettingId"/>.
/// </summary>
public class SceneSetting : SettingObject
{
    public SceneAssetType SceneType;

    /// <summary>The scene's name in the build; also its display name in job names.</summary>
    public string SceneName = string.Empty;

    /// <summary>Used with <see cref="SceneAssetType.ByReference"/>.</summary>
    public AssetReferenceAuto? SceneReference;

    /// <summary>An id that does not resolve means none.</summary>
    public SceneSettingId LoadingScene = SceneSettingId.None;

    public bool KeepLoadedInCache;

    /// <summary>For the asset reader and <c>DataAsset.Create</c>.</summary>
    public SceneSetting()
    {
    }

    /// <summary>A setting made in code, outside any settings file.</summary>
    public SceneSetting(Guid guid, string name)
    {
        SetGuid(guid);
        SetName(name ?? string.Empty);
    }

    /// <summary>A new load handle; over <paramref name="existing"/> it serves only to unload that scene.</summary>
    public ISceneLoadHandle GetSceneLoader(Scene? existing = null)
    {
        if (SceneType != SceneAssetType.ByReference || existing is not null)
        {
            var handle = new NamedSceneLoadHandle(SceneName);
            if (existing is not null)
            {
                handle.SetLoadedScene(existing, LoadMode.Additive);
            }

            return handle;
        }

        return new ReferenceSceneLoadHandle(
            SceneReference ?? throw new InvalidOperationException($"The scene setting {Name} is loaded by reference but names no reference."));
    }

    /// <summary>An editor aid; there is no build list at run time.</summary>
    public static IReadOnlyList<string> GetScenesInBuild() => [];

    public override string ToString() => Name;
}
