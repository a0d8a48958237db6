/*
 * Tracks one pack's download so that code polling it each frame can tell when to stop waiting and
 * whether the pack is usable. Raw platform numbers enter through Update, which translates them and
 * overwrites the stored progress, status and error. The done, ready and failed flags are computed
 * from the status on each read.
 */
namespace Quillmar.Framework.AssetDelivery;

/// <summary>The progress, status and error of one pack's download, read once per frame by its watchers.</summary>
public interface IAssetDeliveryRequest
{
    float Progress { get; }

    /// <summary>
    /// True after a failure as well as a success, so a caller that stops waiting on it must still
    /// check IsReady.
    /// </summary>
    bool IsDone { get; }

    AssetDeliveryStatus Status { get; }

    AssetDeliveryErrorCode Error { get; }

    bool IsReady { get; }

    bool Failed { get; }
}

/// <summary>A request fed by the platform's status reports.</summary>
public sealed class AndroidAssetDeliveryRequest : IAssetDeliveryRequest
{
    public AndroidAssetDeliveryRequest(bool downloaded)
    {
        Progress = downloaded ? 1f : 0f;
        Status = downloaded ? AssetDeliveryStatus.Completed : AssetDeliveryStatus.None;
        Error = AssetDeliveryErrorCode.NoError;
    }

    public float Progress { get; private set; }

    public AssetDeliveryStatus Status { get; private set; }

    public AssetDeliveryErrorCode Error { get; private set; }

    public bool IsDone => Status is AssetDeliveryStatus.Completed or AssetDeliveryStatus.Failed;

    public bool IsReady => Status == AssetDeliveryStatus.Completed;

    public bool Failed => Status == AssetDeliveryStatus.Failed;

    /// <summary>
    /// A value with no arm of its own, such as Unknown or Canceled, becomes Failed, which also ends
    /// a wait on IsDone.
    /// </summary>
    public static AssetDeliveryStatus MapStatus(int platformStatus) => platformStatus switch
    {
        AssetPackPlatformStatus.Pending => AssetDeliveryStatus.Pending,
        AssetPackPlatformStatus.Downloading => AssetDeliveryStatus.Retrieving,
        AssetPackPlatformStatus.Transferring => AssetDeliveryStatus.Loading,
        AssetPackPlatformStatus.Completed => AssetDeliveryStatus.Completed,
        _ => AssetDeliveryStatus.Failed,
    };

    /// <summary>
    /// For example, -6 gives NetworkError, while -100 and any unlisted code give InternalError.
    /// </summary>
    public static AssetDeliveryErrorCode MapError(int platformError) => platformError switch
    {
        AssetPackPlatformError.NoError => AssetDeliveryErrorCode.NoError,
        AssetPackPlatformError.AppUnavailable => AssetDeliveryErrorCode.AppUnavailable,
        AssetPackPlatformError.PackUnavailable => AssetDeliveryErrorCode.BundleUnavailable,
        AssetPackPlatformError.NetworkError => AssetDeliveryErrorCode.NetworkError,
        _ => AssetDeliveryErrorCode.InternalError,
    };

    public void Update(AssetPackInfo info)
    {
        Progress = Math.Clamp(info.TransferProgress, 0f, 1f);
        Status = MapStatus(info.Status);
        Error = MapError(info.Error);
    }
}
