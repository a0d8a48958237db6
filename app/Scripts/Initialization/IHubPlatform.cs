using Gameplay.Analytics;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Game.Ads;

namespace _App.Hub.Scripts.Initialization;

/// <summary>
/// The hub's outside services, given by the program that runs it: the hub only calls their interfaces, so the
/// desktop's local stand-ins, a test's or a real service's can stand behind them without touching the hub.
/// </summary>
public interface IHubPlatform
{
    /// <summary>The cloud SDK check, sign-in, game services, database and remote configuration, one set per run.</summary>
    ICloudPlatform Cloud { get; }

    /// <summary>The advertising SDK of a start-up; a restart keeps the ads service and its SDK.</summary>
    IMaxSdk CreateAdsSdk();

    /// <summary>The analytics, crash and attribution backends of a start-up or a restart.</summary>
    IAnalyticsPlatform CreateAnalytics();
}
