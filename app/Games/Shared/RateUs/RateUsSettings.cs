using Quillmar.Engine.Serialization;
using Quillmar.Settings;

namespace _App.Hub.Games.Shared.RateUs;

/// <summary>Where the rate-us prompt sends a happy player: the store's page of this application.</summary>
[SerializableType("RateUsSettings")]
public sealed class RateUsSettings : SettingObject, ILocatorSettings
{
    /// <summary>The child name under the general settings.</summary>
    public const string ChildName = "RateUs";

    /// <summary>The store's application-details page without the package identifier.</summary>
    public string StoreUrlBase = "https://play.google.com/store/apps/details?id=";

    /// <summary>The store page of this application.</summary>
    public string StoreUrl => (StoreUrlBase ?? string.Empty) + Quillmar.Engine.Platform.Platform.PackageId;
}
