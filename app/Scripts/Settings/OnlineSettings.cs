using Quillmar.Engine.Assets;
using Quillmar.Engine.Serialization;
using Quillmar.Settings;

namespace _App.Hub.Scripts.Settings;

/// <summary>
/// Where the hub asks whether it is online and what time it is, and how patiently: the reachability probe, the time
/// sites in the order they are tried, their time-outs and the pause between failing passes. Outside addresses are
/// configuration, never code, so a build can point them at its own servers or at local stand-ins.
/// </summary>
[SerializableType("OnlineSettings")]
public sealed class OnlineSettings : SettingObject, ILocatorSettings
{
    /// <summary>The settings child name, and the asset read before the settings tree exists.</summary>
    public const string ChildName = "Online";

    /// <summary>A page that answers quickly with a success status when the internet can be reached.</summary>
    public string ProbeAddress = "https://www.google.com/generate_204";

    /// <summary>Root pages whose "date" header gives the universal time, tried in order.</summary>
    public string[] TimeSites = ["https://www.google.com/", "https://www.cloudflare.com/", "https://www.wikipedia.org/"];

    /// <summary>Seconds one time-site request may take before it counts as not answering.</summary>
    public int TimeSiteTimeoutSeconds = 5;

    /// <summary>Milliseconds between passes while online.</summary>
    public int OnlineRefreshMilliseconds = 5000;

    /// <summary>Seconds the first failing pass waits before the next; doubled after each further failing pass.</summary>
    public float OfflineBackoffMinSeconds = 1f;

    /// <summary>The longest wait between failing passes.</summary>
    public float OfflineBackoffMaxSeconds = 30f;

    /// <summary>Seconds without any time-site answer after which the start-up tells the child it is offline.</summary>
    public float NoAnswerDialogSeconds = 15f;

    /// <summary>
    /// The loaded tree's instance; before the tree is loaded (the internet check runs first) the asset itself, and
    /// the class defaults when the asset is not there.
    /// </summary>
    public static OnlineSettings Find()
    {
        if (BaseSettingsManager.IsTreeLoaded && BaseSettingsManager.Get<OnlineSettings>() is { } loaded)
        {
            return loaded;
        }

        return Resources.TryLoad(BaseSettingsManager.ROOT_PATH + "/" + ChildName, typeof(OnlineSettings), out _) as OnlineSettings
            ?? Create<OnlineSettings>();
    }
}
