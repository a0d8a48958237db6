using Quillmar.Engine;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens.Core;
using Quillmar.Settings;

namespace Quillmar.Framework.Screens;

/// <summary>A screen table in the settings: the template asset of a screen class and key.</summary>
public interface IScreenSettingsAssetBundleLoader
{
    /// <summary>The template's reference, or null when this table does not know the screen.</summary>
    AssetReference? GetScreenAsset(Type type, string? templateKey);
}

/// <summary>A settings object that holds screen templates directly.</summary>
public interface IScreenSettingsAssetLoader
{
    Screen? GetScreenAsset(Type type);
}

/// <summary>Thrown when a screen's template cannot be found or lacks its screen component.</summary>
public sealed class ScreenLoadException : InvalidOperationException
{
    public ScreenLoadException(string message)
        : base(message)
    {
    }
}

/// <summary>Loads screen templates by asset reference through the screen tables of the settings, first table first.</summary>
public class ScreenLoaderAssetBundles : IScreenLoader
{
    private readonly IScreenSettingsAssetBundleLoader[] m_Loader;

    public ScreenLoaderAssetBundles(IScreenSettingsAssetBundleLoader[] loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        m_Loader = loader;
    }

    public async Task<T?> LoadScreen<T>(Transform parent, string? templateKey)
        where T : Component
    {
        var reference = Find(typeof(T), templateKey)
            ?? throw new ScreenLoadException($"No screen table knows the screen {typeof(T).FullName} with key '{templateKey}'.");
        var template = await reference.LoadObjectWithComponent<T>()
            ?? throw new ScreenLoadException($"The template of {typeof(T).FullName} (key '{templateKey}') has no {typeof(T).Name} component.");
        var copy = Objects.Instantiate(template.Object, parent, keepWorldPlacement: false);
        copy.SetActive(false);
        return copy.GetComponent<T>();
    }

    public void UnloadScreen<T>(T screen)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.Object.DestroySave();
        switch (Find(typeof(T), null))
        {
            case IAssetReference counted:
                counted.UnloadAsset();
                break;
            case { } plain:
                plain.ReleaseAsset();
                break;
        }
    }

    private AssetReference? Find(Type type, string? templateKey)
    {
        foreach (var table in m_Loader)
        {
            if (table.GetScreenAsset(type, templateKey) is { } reference)
            {
                return reference;
            }
        }

        return null;
    }
}

/// <summary>Copies screen templates that a settings object holds directly.</summary>
public class ScreenLoaderAsset : IScreenLoader
{
    public Task<T?> LoadScreen<T>(Transform parent, string? templateKey)
        where T : Component
    {
        var table = BaseSettingsManager.Get<IScreenSettingsAssetLoader>()
            ?? throw new ScreenLoadException($"No settings hold screen templates; cannot load {typeof(T).FullName}.");
        var template = table.GetScreenAsset(typeof(T))
            ?? throw new ScreenLoadException($"The screen settings have no template of {typeof(T).FullName}.");
        var copy = Objects.Instantiate(template, parent, keepWorldPlacement: false);
        copy.Object.SetActive(false);
        if (copy is not T screen)
        {
            Log.Error($"Given prefab {template.Name} doesn't have component {typeof(T)} but has {copy.GetType()}");
            return Task.FromResult<T?>(null);
        }

        return Task.FromResult<T?>(screen);
    }

    public void UnloadScreen<T>(T screen)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.Object.DestroySave();
    }
}

/// <summary>Hands out a screen object that already exists, for holders that adopt a screen built in their scene.</summary>
public class ExistingInstanceScreenLoader : IScreenLoader
{
    private readonly IScreenView m_Instance;

    public ExistingInstanceScreenLoader(IScreenView instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        m_Instance = instance;
    }

    public Task<T?> LoadScreen<T>(Transform parent, string? templateKey)
        where T : Component => Task.FromResult(m_Instance as T);

    public void UnloadScreen<T>(T screen)
        where T : Component
    {
    }
}
