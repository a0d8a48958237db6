using Newtonsoft.Json.Linq;
using Quillmar.Engine.Headless;
using Quillmar.Platform.Ads;
using Quillmar.Platform.Cloud;
using Quillmar.Platform.StandIns;
using Quillmar.Platform.Web;

namespace Hub.Desktop.Tests.TestScene;

public sealed class StandInPlatformTests
{
    [Fact]
    public async Task Read_ahead_on_a_first_run_the_stand_ins_write_every_section_and_the_hub_gets_the_cloud_made_there()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions());
        var standIns = new StandInPlatform();

        var readAhead = standIns.ReadAhead();
        // The host's frames run what follows an await on its thread.
        host.StepUntil(() => readAhead.IsCompleted, 10);
        await readAhead;

        var file = JObject.Parse(File.ReadAllText(standIns.Settings.FilePath));
        string[] sections = [LocalCloudPlatform.ProjectSection, LocalCloudPlatform.SdkSection, LocalCloudPlatform.AuthSection, LocalCloudPlatform.DatabaseSection,
            LocalCloudPlatform.RemoteConfigSection, LocalCloudPlatform.GameServicesSection, LocalMaxSdk.SettingsSection, WebStandInSettings.SectionName];
        // A section that is missing gives null here and fails the type check, just as a value that
        // is not an object does.
        Assert.All(sections, name => Assert.IsType<JObject>(file[name]));
        var cloud = Assert.IsType<LocalCloudPlatform>(standIns.Cloud);
        // The cloud must share the settings object, or the two would keep separate views of one
        // file.
        Assert.Same(standIns.Settings, cloud.SettingsFile);
        Assert.Same(cloud, standIns.Cloud);
    }

    [Fact]
    public async Task A_cloud_asked_for_while_the_read_ahead_makes_it_is_that_one()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions());
        var standIns = new StandInPlatform();

        var readAhead = standIns.ReadAhead();
        // Asked for before the host steps at all, so the read-ahead has not been waited for.
        // Whichever side makes the cloud, the other must get the same instance.
        var asked = standIns.Cloud;
        host.StepUntil(() => readAhead.IsCompleted, 10);
        await readAhead;

        Assert.Same(asked, standIns.Cloud);
        Assert.False(standIns.Settings.Unavailable);
    }
}
