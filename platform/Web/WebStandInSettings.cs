namespace Quillmar.Platform.Web;

/// <summary>The web stand-in's section, "Web", of the stand-ins' settings file.</summary>
public sealed class WebStandInSettings
{
    /// <summary>The section's name in the stand-ins' settings file.</summary>
    public const string SectionName = "Web";

    /// <summary>Seconds each answer takes.</summary>
    public double LatencySeconds { get; set; } = LocalOnlineStandIn.DefaultLatencySeconds;
}
