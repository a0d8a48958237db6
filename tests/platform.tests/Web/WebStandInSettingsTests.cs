using Newtonsoft.Json.Linq;
using Quillmar.Engine.Platform;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Web.Tests;

public sealed class WebStandInSettingsTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "web-standin-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    public static TheoryData<string?, double> Files => new()
    {
        { null, LocalOnlineStandIn.DefaultLatencySeconds },
        { "{ \"Ads\": { \"LatencySeconds\": 0 } }", LocalOnlineStandIn.DefaultLatencySeconds },
        { "{ \"Web\": { \"LatencySeconds\": 0 } }", 0 },
        { "{ \"Web\": { \"LatencySeconds\": 1.5 } }", 1.5 },
        { "{ \"Web\": { \"LatencySeconds\": \"slow\" } }", LocalOnlineStandIn.DefaultLatencySeconds },
        { "{ \"Web\": ", LocalOnlineStandIn.DefaultLatencySeconds },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task The_web_stand_in_takes_its_latency_from_the_web_section_else_the_default(string? file, double latency)
    {
        Directory.CreateDirectory(m_Folder);
        var path = Path.Combine(m_Folder, StandInSettingsFile.FileName);
        if (file is not null)
        {
            File.WriteAllText(path, file);
        }

        var standIn = new LocalOnlineStandIn(["https://probe.test/"], []) { LatencySeconds = 7 };
        standIn.UseSettings(StandInSettingsFile.Open(m_Folder));
        var lazy = new LocalOnlineStandIn(["https://probe.test/"], []) { LatencySeconds = 7 };
        lazy.UseSettingsAtFirstRequest(() => StandInSettingsFile.Open(m_Folder));
        var before = lazy.LatencySeconds;
        // A request that is given up at once still brings the settings in first. Its outcome is observed here, as
        // no frame loop runs to answer it: left unobserved, its failure would surface in a later test's host.
        await Record.ExceptionAsync(() => lazy.SendAsync(WebRequest.Get("https://probe.test/"), new CancellationToken(canceled: true)));

        Assert.Equal((latency, 7, latency), (standIn.LatencySeconds, before, lazy.LatencySeconds));
        // A file that reads gets the missing section with its default; a broken one is left for the user to mend.
        var written = File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        if (file is null || file.EndsWith('}'))
        {
            Assert.True(JObject.Parse(written)["Web"] is JObject, written);
        }
        else
        {
            Assert.Equal(file, written);
        }
    }
}
