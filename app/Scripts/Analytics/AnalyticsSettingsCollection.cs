/*
 * Builds the AppsFlyer settings from the child named "AppsFlyerSettings" once OnInitialize runs;
 * until then the AppsFlyer property is null, so code reading it early must allow for that.
 */
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Analytics.AppsFlyer;
using Quillmar.Settings;

namespace _App.Hub.Scripts.Analytics;

/// <summary>The analytics settings: the attribution backend's child "AppsFlyerSettings".</summary>
[SerializableType("AnalyticsSettingsCollection")]
public sealed class AnalyticsSettingsCollection : SettingsCollection
{
    public const string ChildName = "Analytics";

    public AppsFlyerSettings? AppsFlyer { get; private set; }

    protected override void OnInitialize() => AppsFlyer = ConstructSettings<AppsFlyerSettings>("AppsFlyerSettings");
}
