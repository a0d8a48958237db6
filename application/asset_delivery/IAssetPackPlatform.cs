namespace Quillmar.Framework.AssetDelivery;

/// <summary>
/// The store's pack delivery as the device offers it: start or cancel the download of one pack with a status callback,
/// and the local folder of a pack (empty when it is not on the device). Statuses and errors use the store's values.
/// </summary>
public interface IAssetPackPlatform
{
    void RetrieveAssetPack(string assetPackName, Action<AssetPackInfo> statusCallback);

    void CancelAssetPackRequest(string assetPackName);

    string GetAssetPackPath(string assetPackName);
}

/// <summary>One status report of the platform about a pack.</summary>
public readonly record struct AssetPackInfo(string Name, int Status, float TransferProgress, int Error);

/// <summary>The store's published pack status values.</summary>
public static class AssetPackPlatformStatus
{
    public const int Unknown = 0;
    public const int Pending = 1;
    public const int Downloading = 2;
    public const int Transferring = 3;
    public const int Completed = 4;
    public const int Failed = 5;
    public const int Canceled = 6;
    public const int WaitingForWifi = 7;
    public const int NotInstalled = 8;
}

/// <summary>The store's published pack error codes that this system tells apart.</summary>
public static class AssetPackPlatformError
{
    public const int NoError = 0;
    public const int AppUnavailable = -1;
    public const int PackUnavailable = -2;
    public const int NetworkError = -6;
    public const int InternalError = -100;
}
