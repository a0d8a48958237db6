using Newtonsoft.Json.Linq;
using Quillmar.Platform.Cloud;

namespace Quillmar.Platform.StandIns.Tests;

public sealed class SimulatedLatencyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's files.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "latency-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_first_runs_stand_ins_answer_at_local_speed_and_turning_latency_on_gives_a_real_services_round_trips()
    {
        var local = new LocalCloudPlatform(StandInSettingsFile.Open(Path.Combine(m_Folder, "local")));
        Assert.Equal((0.0, 0.0), (local.LocalDatabase.Settings.LatencySeconds, local.LocalSdk.Settings.LocalLatencySeconds));

        // The folder does not exist yet, and TurnOn still has to succeed.
        Assert.True(SimulatedLatency.TurnOn(Path.Combine(m_Folder, "real")));
        var real = new LocalCloudPlatform(StandInSettingsFile.Open(Path.Combine(m_Folder, "real")));
        Assert.Equal((SimulatedLatency.RoundTripSeconds, SimulatedLatency.LocalSeconds),
            (real.LocalDatabase.Settings.LatencySeconds, real.LocalSdk.Settings.LocalLatencySeconds));
    }

    [Fact]
    public void Turning_latency_on_keeps_what_the_file_already_sets_and_its_other_settings()
    {
        var folder = Path.Combine(m_Folder, "set");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, StandInSettingsFile.FileName),
            """{ "CloudAuth": { "LatencySeconds": 2, "Failure": "Never" }, "Web": { "LatencySeconds": 0 } }""");

        Assert.True(SimulatedLatency.TurnOn(folder));

        var root = JObject.Parse(File.ReadAllText(Path.Combine(folder, StandInSettingsFile.FileName)));
        // The section keeps its own 2 and "Never" and gains only the missing local latency.
        Assert.Equal((2.0, "Never", 0.005), ((double)root["CloudAuth"]!["LatencySeconds"]!, (string?)root["CloudAuth"]!["Failure"], (double)root["CloudAuth"]!["LocalLatencySeconds"]!));
        // An explicit 0 counts as set, so it is not replaced.
        Assert.Equal(0.0, (double)root["Web"]!["LatencySeconds"]!);
        // RemoteConfig was absent from the file, so the whole section is added.
        Assert.Equal(0.25, (double)root["RemoteConfig"]!["LatencySeconds"]!);
    }

    [Theory]
    [InlineData("the folder is a file")]
    [InlineData("the file is a folder")]
    [InlineData("the file is broken")]
    public void A_settings_place_that_cannot_be_read_or_written_is_left_as_it_is(string layout)
    {
        var folder = Path.Combine(m_Folder, "standins");
        var file = Path.Combine(folder, StandInSettingsFile.FileName);
        // Only the parent is made here, as "standins" itself becomes a file or a folder depending
        // on the layout.
        Directory.CreateDirectory(m_Folder);
        switch (layout)
        {
            case "the folder is a file":
                File.WriteAllText(folder, "not a folder");
                break;
            case "the file is a folder":
                Directory.CreateDirectory(file);
                break;
            default:
                Directory.CreateDirectory(folder);
                // The JSON stops after a key, so it cannot be parsed.
                File.WriteAllText(file, "{ \"CloudSdk\": ");
                break;
        }

        Assert.False(SimulatedLatency.TurnOn(folder));
        Assert.True(layout switch
        {
            "the folder is a file" => File.ReadAllText(folder) == "not a folder",
            "the file is a folder" => Directory.Exists(file),
            _ => File.ReadAllText(file) == "{ \"CloudSdk\": ",
        });
    }

    public void Dispose()
    {
        // A failed cleanup must not fail the test. DirectoryNotFoundException is an IOException
        // too, so a folder that was never made also passes here.
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
