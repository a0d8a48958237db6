/*
 * Runs SettingsRoundTrip, expects a failure count of zero and looks for two known files in its
 * output, so a run that found nothing cannot pass.
 */
namespace Hub.Desktop.Tests.Options;

public class SettingsRoundTripTests
{
    [Fact]
    public void Every_shipped_settings_file_reads_and_writes_back_unchanged()
    {
        var output = new StringWriter();

        var failures = SettingsRoundTrip.Run(output);

        Assert.True(failures == 0, output.ToString());
        Assert.Contains("ok Settings/Music.json", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("ok Materials/Default/Fill.material.json", output.ToString(), StringComparison.Ordinal);
    }
}
