using Quillmar.Settings;

namespace Quillmar.Framework.AssetDelivery;

/// <summary>The store pack a downloadable mini-game ships in.</summary>
public class AssetPackSettings : SettingObject
{
    public string AssetPackName = string.Empty;
    public DeliveryType DeliveryType = DeliveryType.OnDemand;
}

/// <summary>The settings root's "AssetDelivery" child: every pack setting, and where the desktop's local pack store lies.</summary>
public class AssetPackSettingsCollection : SettingsCollection<AssetPackSettings>
{
    /// <summary>The local store's folder, inside the user's data folder (a relative path is taken from there).</summary>
    [SteersLocation]
    public string LocalStoreDirectory = "AssetPackStore";

    /// <summary>Makes every local download fail part-way, so that the error and retry can be seen.</summary>
    public bool FailDownloads;
}

/// <summary>A reference to a pack setting, resolved through the first registered pack collection.</summary>
public sealed class AssetPackSettingsId : SettingsID<AssetPackSettings>
{
    public AssetPackSettingsId()
    {
    }

    public AssetPackSettingsId(Guid guid)
        : base(guid)
    {
    }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<AssetPackSettingsCollection>();
}
