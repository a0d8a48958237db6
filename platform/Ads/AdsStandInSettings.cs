using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Ads;

/// <summary>
/// The ads stand-in's section of the stand-ins' settings: the inherited latency and failure steer the SDK's
/// initialisation (late, never, failed); the rest steers loads and shows.
/// </summary>
public sealed class AdsStandInSettings : StandInBehaviour
{
    /// <summary>Seconds of real time a load or banner request takes.</summary>
    public double LoadSeconds { get; set; } = 0.5;

    /// <summary>Every load fails with no fill.</summary>
    public bool NoFill { get; set; }

    /// <summary>Every show of a loaded ad fails to display.</summary>
    public bool FailToDisplay { get; set; }

    /// <summary>A rewarded ad watched to the end reports its reward only after its close, as some networks do.</summary>
    public bool RewardAfterClose { get; set; }

    /// <summary>The revenue in US dollars reported for every impression; a negative value is reported as it is.</summary>
    public double Revenue { get; set; } = 0.0012;

    public double InterstitialCountdownSeconds { get; set; } = 5;

    public double RewardedCountdownSeconds { get; set; } = 10;

    /// <summary>The device counts as a tablet: the banner is 90 units tall instead of 50.</summary>
    public bool Tablet { get; set; }

    public string NetworkName { get; set; } = "StandInNetwork";
}
