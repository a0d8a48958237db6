using Quillmar.Engine.Assets;

namespace Quillmar.Framework.AssetLoading;

/// <summary>
/// Names an asset of the catalogue by its key (the asset's GUID text) and holds at most one load of it, so a setting
/// can name an asset without loading it.
/// </summary>
[Newtonsoft.Json.JsonConverter(typeof(AssetReferenceJsonConverter))]
public class AssetReference
{
    private IAssetOperation? m_Operation;

    public AssetReference(string guid)
    {
        AssetGUID = guid ?? string.Empty;
    }

    public string AssetGUID { get; }

    /// <summary>The current load; null before the first load and after a release.</summary>
    public IAssetOperation? OperationHandle => m_Operation;

    /// <summary>The loaded asset; null while loading, after a failure and when nothing is held.</summary>
    public object? Asset => m_Operation is { Status: AssetStatus.Succeeded } operation ? operation.Result : null;

    /// <summary>Whether the key has the form of a catalogue key.</summary>
    public virtual bool RuntimeKeyIsValid() => Assets.IsValidKey(AssetGUID);

    /// <summary>Starts a typed load and keeps it as the current operation.</summary>
    public virtual IAssetOperation LoadAssetAsync<T>()
        where T : class
    {
        if (m_Operation is not null)
        {
            throw new InvalidOperationException($"The asset reference \"{AssetGUID}\" already holds a load; release it first.");
        }

        var operation = new AssetHandleOperation<T>(Assets.LoadAsync<T>(AssetGUID));
        m_Operation = operation;
        return operation;
    }

    /// <summary>Gives the held load back to the catalogue and drops it.</summary>
    public void ReleaseAsset()
    {
        var operation = m_Operation;
        m_Operation = null;
        operation?.Release();
    }

    public override string ToString() => AssetGUID;
}

/// <summary>An asset reference that only names sprites.</summary>
public class AssetReferenceSprite : AssetReference
{
    public AssetReferenceSprite(string guid)
        : base(guid)
    {
    }
}
