namespace Quillmar.Framework.AssetDelivery;

/// <summary>When the store hands a pack to the device.</summary>
public enum DeliveryType
{
    None = 0,
    InstallTime = 1,
    FastFollow = 2,
    OnDemand = 3,
}

/// <summary>Where one pack's download stands, in the system's own terms.</summary>
public enum AssetDeliveryStatus
{
    Pending = 0,
    Retrieving = 1,
    Available = 2,
    Loading = 3,
    Completed = 4,
    Failed = 5,
    WaitingForWifi = 6,
    None = 7,
}

/// <summary>Why a pack's download failed; the thumbnail shows the value's name.</summary>
public enum AssetDeliveryErrorCode
{
    NoError = 0,
    AppUnavailable = 1,
    BundleUnavailable = 2,
    NetworkError = 3,
    AccessDenied = 4,
    InsufficientStorage = 7,
    AssetBundleLoadingError = 8,
    Canceled = 9,
    InternalError = 10,
    PlayStoreNotFound = 11,
    NetworkUnrestricted = 12,
    AppNotOwned = 13,
}
