using Newtonsoft.Json.Linq;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Game;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud.Tests;

[Collection(nameof(CloudHost))]
public sealed class CloudSdkCheckTests
{
    [Theory]
    [InlineData(StandInFailure.None, DependencyStatus.Available, true)]
    [InlineData(StandInFailure.None, DependencyStatus.UnavailableUpdating, false)]
    [InlineData(StandInFailure.Fail, DependencyStatus.Available, false)]
    [InlineData(StandInFailure.Throw, DependencyStatus.Available, false)]
    [InlineData(StandInFailure.Late, DependencyStatus.Available, false)]
    [InlineData(StandInFailure.Never, DependencyStatus.Available, false)]
    public void The_check_job_records_the_outcome_and_registers_the_service_whatever_it_is(StandInFailure failure, DependencyStatus status, bool expected)
    {
        using var cloud = new CloudFixture();
        var sdk = cloud.Platform.LocalSdk.Settings;
        (sdk.Failure, sdk.Status, sdk.LatencySeconds) = (failure, status, 0.5);
        // Starts at the opposite of what most rows expect, so a false afterwards proves that the
        // job wrote the outcome and did not just leave the flag alone.
        cloud.Cloud.CheckAndFixDependenciesSuccessful = true;
        var job = new InitialiseFirebaseJob(cloud.Services, cloud.Cloud, 5f);

        // One second more than the call's own limit, so that the row that never answers is ended
        // by that limit and not by the test's.
        cloud.Run(() => job.Execute(false), maxSeconds: CloudCall.DefaultLimitSeconds + 1);

        Assert.Equal(expected, cloud.Cloud.CheckAndFixDependenciesSuccessful);
        // The service is registered after a failed check too; code that fetches it must look at
        // Initialized, not at whether it exists.
        Assert.Equal(expected, cloud.Services.Get<FirebaseInitService>()!.Initialized);
        Assert.Equal(0f, job.LoadProgressWeight);
    }

    [Fact]
    public void A_never_answering_check_ends_on_the_real_clock_even_at_time_scale_zero()
    {
        using var cloud = new CloudFixture();
        cloud.Platform.LocalSdk.Settings.Failure = StandInFailure.Never;
        // Scaled time now stands still while frames go on, so a limit counted in scaled time would
        // never run out.
        Engine.Timing.FrameTime.Scale = 0f;
        var service = new FirebaseInitService(cloud.Platform.Sdk);

        var run = Engine.Timing.Flows.Run("check", () => service.InitAsync());
        // Brackets the limit from both sides: with the 10 s named in the log message, the check is
        // still open at 9.5 s and over by 10.5 s.
        cloud.Host.StepSeconds(CloudCall.DefaultLimitSeconds - 0.5);
        Assert.False(run.IsCompleted);
        cloud.Host.StepSeconds(1);

        Assert.False(Finished.Value((Task<bool>)run));
        Assert.Contains(cloud.Host.LogEntries, e => e.Message.Contains("no answer within 10 s", StringComparison.Ordinal));
    }

    [Fact]
    public void De_initialising_the_service_clears_its_flag()
    {
        using var cloud = new CloudFixture();
        var service = new FirebaseInitService(cloud.Platform.Sdk);
        // Must be true first, or the false at the end would say nothing about DeInitialize.
        Assert.True(cloud.Run(() => service.InitAsync()));

        service.DeInitialize();

        Assert.False(service.Initialized);
    }

    [Fact]
    public void The_settings_file_is_written_with_defaults_on_first_run_and_read_back_afterwards()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"standins-{Guid.NewGuid():N}");
        try
        {
            // Asking for the section of a folder with no file yields the defaults and also writes
            // them, which is why the file can be read two lines on.
            var first = StandInSettingsFile.Open(folder).Section<Cloud.CloudSdkStandInSettings>("CloudSdk");
            Assert.Equal((StandInFailure.None, DependencyStatus.Available), (first.Failure, first.Status));
            var written = JObject.Parse(File.ReadAllText(Path.Combine(folder, StandInSettingsFile.FileName)));
            // Enums are stored by name, so a person can edit the file as the lines below do, with
            // "Throw" in place of "None".
            Assert.Equal("None", (string?)written["CloudSdk"]!["Failure"]);

            written["CloudSdk"]!["Failure"] = "Throw";
            written["CloudSdk"]!["LatencySeconds"] = 2;
            File.WriteAllText(Path.Combine(folder, StandInSettingsFile.FileName), written.ToString());
            // Opened anew so that the values come from the edited file and not from the first
            // object.
            var second = StandInSettingsFile.Open(folder).Section<Cloud.CloudSdkStandInSettings>("CloudSdk");
            Assert.Equal((StandInFailure.Throw, 2.0), (second.Failure, second.LatencySeconds));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Three ways to be unreadable: broken JSON, valid JSON that is not an object, and a proper
    /// section with an unknown enum name.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"CloudSdk\": {\"Failure\": \"Sometimes\"}}")]
    public void A_settings_file_that_does_not_read_gives_the_defaults_and_is_kept(string text)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"standins-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, StandInSettingsFile.FileName);
        File.WriteAllText(path, text);
        try
        {
            using var host = Engine.Headless.HeadlessHost.Start();
            var settings = StandInSettingsFile.Open(folder).Section<Cloud.CloudSdkStandInSettings>("CloudSdk");

            Assert.Equal(StandInFailure.None, settings.Failure);
            Assert.Contains(host.LogEntries, e => e.Message.Contains("Stand-in settings", StringComparison.Ordinal));
            // The text on disk is compared for the rows that have no CloudSdk section; the third
            // row checks the default and the log entry.
            if (!text.Contains("CloudSdk", StringComparison.Ordinal))
            {
                Assert.Equal(text, File.ReadAllText(path));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
