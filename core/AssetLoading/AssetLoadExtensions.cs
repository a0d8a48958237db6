using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Timing;

namespace Quillmar.Framework.AssetLoading;

/// <summary>
/// Awaitable loads through asset references: one catalogue load per reference however many callers overlap, one counted
/// user per completed load (failed ones too), and failures written to the log instead of thrown.
/// </summary>
public static class AssetLoadExtensions
{
    public static async Task<T?> LoadObject<T>(this AssetReference assetReference, bool skipFrame = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(assetReference);
        await Acquire<T>(
            assetReference,
            "Object reference doesn't have data for ",
            typeof(T),
            skipFrame);

        if (assetReference.OperationHandle?.Status != AssetStatus.Succeeded)
        {
            Log.Error("Object loading Failed for " + typeof(T).FullName);
        }

        var asset = assetReference.Asset as T;
        if (asset is null)
        {
            Log.Error("Object doesn't have component " + typeof(T).FullName);
        }

        return asset;
    }

    /// <summary>The component <typeparamref name="T"/> of the template the reference names.</summary>
    public static async Task<T?> LoadObjectWithComponent<T>(this AssetReference assetReference)
        where T : class
    {
        var template = await LoadTemplate(assetReference, typeof(T));
        var component = template?.GetComponent<T>();
        if (component is null)
        {
            Log.Error("SceneObject doesn't have component " + typeof(T).FullName);
        }

        return component;
    }

    /// <summary>The component of type <paramref name="component"/> of the template the reference names.</summary>
    public static async Task<Component?> LoadObjectWithComponent(this AssetReference assetReference, Type component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var template = await LoadTemplate(assetReference, component);
        var found = template?.GetComponent(component);
        if (found is null)
        {
            Log.Error("SceneObject doesn't have component " + component.FullName);
        }

        return found;
    }

    private static async Task<SceneObject?> LoadTemplate(AssetReference assetReference, Type component)
    {
        ArgumentNullException.ThrowIfNull(assetReference);
        await Acquire<SceneObject>(assetReference, "SceneObject reference doesn't have data for type ", component, skipFrame: false);
        if (assetReference.OperationHandle?.Status != AssetStatus.Succeeded)
        {
            Log.Error("SceneObject loading Failed for type " + component.FullName);
        }

        return assetReference.Asset as SceneObject;
    }

    /// <summary>Joins the reference's running or finished load, or starts one, and counts the caller.</summary>
    private static async Task Acquire<TLoad>(AssetReference reference, string invalidKeyText, Type named, bool skipFrame)
        where TLoad : class
    {
        var counting = reference as IAssetReference;
        counting?.StartLoading();
        if (!reference.RuntimeKeyIsValid())
        {
            Log.Error(invalidKeyText + named.FullName);
        }

        while (reference.OperationHandle is { IsDone: false })
        {
            await Frame.Next();
        }

        if (reference.OperationHandle is not null)
        {
            counting?.Loaded(false);
            return;
        }

        var operation = reference.LoadAssetAsync<TLoad>();
        while (!operation.IsDone)
        {
            await Frame.Next();
        }

        if (skipFrame)
        {
            await Frame.Next();
        }

        counting?.Loaded(true);
    }
}
