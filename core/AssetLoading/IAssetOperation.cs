using Quillmar.Engine.Assets;

namespace Quillmar.Framework.AssetLoading;

/// <summary>A reference's current load, seen without its asset type: status, completion and the asset.</summary>
public interface IAssetOperation
{
    AssetStatus Status { get; }

    bool IsDone { get; }

    object? Result { get; }

    void Release();
}

/// <summary>Wraps one engine handle so a reference can hold loads of any asset type.</summary>
internal sealed class AssetHandleOperation<T>(AssetHandle<T> handle) : IAssetOperation
    where T : class
{
    public AssetStatus Status => handle.Status;

    public bool IsDone => handle.IsDone;

    public object? Result => handle.Result;

    public void Release() => handle.Release();
}
