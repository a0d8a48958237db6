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

/// <summary>Describes one scene: how it is loaded, which loading scene covers it, and whether it stays loaded when closed.</summary>
public class SceneSetting
{
    public SceneSetting(Guid guid, string name)
    {
        Guid = guid;
        Name = name ?? string.Empty;
    }

    /// <summary>The identity every <see cref="SceneSettingId"/> of this scene carries.</summary>
    public Guid Guid { get; }

    /// <summary>The setting's own name, the text of its ids.</summary>
    public string Name { get; }

    public SceneAssetType SceneType { get; set; }

    public string SceneName { get; set; } = string.Empty;

    public AssetReferenceAuto? SceneReference { get; set; }

    /// <summary>None when not valid.</summary>
    public SceneSettingId LoadingScene { get; set; } = SceneSettingId.None;

    public bool KeepLoadedInCache { get; set; }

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
