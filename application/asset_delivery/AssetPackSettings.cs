using Quillmar.Settings;

namespace Quillmar.Framework.AssetDelivery;

/// <summary>The store pack a downloadable mini-game ships in.</summary>
public class AssetPackSettings : SettingObject
{
    public string AssetPackName = string.Empty;
    public DeliveryType DeliveryType = DeliveryType.OnDemand;
}

/// <summary>The settings root's "AssetDelivery" child: every pack setting.</summary>
public class AssetPackSettingsCollection : SettingsCollection<AssetPackSettings>
{
    protected override void OnInitialize()
    {
    }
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
