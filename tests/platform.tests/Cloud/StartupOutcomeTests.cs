using Quillmar.Engine.Timing;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.SignIn;
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Game;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud.Tests;

/// <summary>The start-up against each outcome of the stand-ins of its data folder, and a restart.</summary>
[Collection(nameof(CloudHost))]
public sealed class StartupOutcomeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so every case gets its own folder and no saved
    /// state carries over.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), $"startup-{Guid.NewGuid():N}");

    public enum Outcome
    {
        AllAnswer,
        GameServicesCancelled,
        SdkUnavailable,
        SignInFails,
        /// <summary>
        /// Game services are silent here too, which is why the expected profile is Default and not
        /// the player's.
        /// </summary>
        DatabaseSilent,
        RemoteConfigFails,
        EverythingSilent,
        EverythingLate,
        EverythingThrows,
        DatabaseThrows,
    }

    /// <summary>
    /// The tests' using declarations have closed their runs by this point, so the folder can be
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    /// <summary>
    /// A null profile stands for a start-up that ended without a cloud sign-in; it goes together
    /// with local-only storage. A failing database or remote configuration does not cost the player
    /// the cloud-backed storage, while a failing SDK check or sign-in does.
    /// </summary>
    [Theory]
    [InlineData(Outcome.AllAnswer, "Player data: cloud-backed storage", SignInServiceType.GooglePlayServices)]
    [InlineData(Outcome.GameServicesCancelled, "Player data: cloud-backed storage", SignInServiceType.Default)]
    [InlineData(Outcome.SdkUnavailable, "Player data: local-only storage", null)]
    [InlineData(Outcome.SignInFails, "Player data: local-only storage", null)]
    [InlineData(Outcome.DatabaseSilent, "Player data: cloud-backed storage", SignInServiceType.Default)]
    [InlineData(Outcome.RemoteConfigFails, "Player data: cloud-backed storage", SignInServiceType.GooglePlayServices)]
    [InlineData(Outcome.EverythingSilent, "Player data: local-only storage", null)]
    [InlineData(Outcome.EverythingLate, "Player data: local-only storage", null)]
    [InlineData(Outcome.EverythingThrows, "Player data: local-only storage", null)]
    [InlineData(Outcome.DatabaseThrows, "Player data: cloud-backed storage", SignInServiceType.GooglePlayServices)]
    public void The_start_up_ends_with_the_storage_of_its_outcome_and_the_log_names_it(Outcome outcome, string logged, SignInServiceType? profile)
    {
        var started = 0.0;
        using var run = new StartupRun(m_Folder, platform =>
        {
            // The clock starts when the platform is handed over, so the time spent building the
            // run before that does not count towards the budget.
            started = FrameTime.RealSinceStartup;
            Set(platform, outcome);
        }, maxSeconds: 60);

        Assert.True(run.Logged(logged), string.Join("\n", run.Host.LogEntries.Select(e => e.Message)));
        var storage = run.App.Storage;
        Assert.Equal(profile is null ? typeof(UserDataLocalModulesStorage) : typeof(FirebaseUserDataAggregatedStorage), storage!.GetType());
        // Without a registered profile service the expression gives null, which matches the
        // expected null of the local-only cases.
        Assert.Equal(profile, run.App.Context!.Services!.Get<FirebaseProfileService>()?.ActiveProfile!.AuthenticationType);
        Assert.NotNull(run.Data.Common);
        // Remote configuration is separate from the storage choice: SignInFails ends local-only
        // and still has the service, while RemoteConfigFails has cloud-backed storage without it.
        Assert.Equal(outcome is not (Outcome.SdkUnavailable or Outcome.RemoteConfigFails or Outcome.EverythingSilent or Outcome.EverythingLate or Outcome.EverythingThrows), run.App.Context.Services.Get<FirebaseRemoteConfigService>() is not null);
        // However the stand-ins fail, the start-up waits on them no longer than its budget.
        Assert.True(FrameTime.RealSinceStartup - started <= Framework.Core.Jobs.OutsideWaitBudget.DefaultSeconds + 1, $"{FrameTime.RealSinceStartup - started:F1} s");
    }

    /// <summary>
    /// The two runs have separate data folders and share just the database file, so the 42 can
    /// reach the second device through the cloud node alone.
    /// </summary>
    [Fact]
    public void A_player_s_progress_goes_to_the_cloud_and_comes_back_on_a_second_device()
    {
        var shared = Path.Combine(m_Folder, "shared-database.json");
        using (var first = new StartupRun(Path.Combine(m_Folder, "first"), p => p.LocalDatabase.Settings.File = shared))
        {
            first.Data.Common.TotalExperiences = 42;
            first.Data.Common.MarkAsDirty(false);
            // Gives the cloud write time to land before the first run is closed.
            first.Host.StepSeconds(2);
        }

        using var second = new StartupRun(Path.Combine(m_Folder, "second"), p => p.LocalDatabase.Settings.File = shared);

        Assert.Equal(42, second.Data.Common.TotalExperiences);
        Assert.True(second.Logger.Has("FirebaseStorage.Load FIREBASE"));
    }

    [Fact]
    public void A_save_held_back_by_the_interval_reaches_the_node_when_the_program_is_paused()
    {
        using var run = new StartupRun(m_Folder);
        var dataId = run.App.Context!.Services!.Get<FirebaseProfileService>()!.ActiveProfile!.ProfileDataId;
        var tree = new SharedJsonFile(run.Platform.SettingsFile.DataFile("database.json"));
        run.Data.Common.TotalExperiences = 1;
        run.Data.Common.MarkAsDirty(false);
        run.Host.StepSeconds(1);
        // Taken as the baseline, so the test does not depend on how many writes the start-up
        // itself made.
        var first = (long)tree.Read()["data"]![dataId]!["c"]!;

        run.Data.Common.TotalExperiences = 2;
        run.Data.Common.MarkAsDirty(false);
        run.Host.StepSeconds(1);
        // The second save comes about a second after the first, inside the write interval, so the
        // node still shows the old counter.
        Assert.Equal(first, (long)tree.Read()["data"]![dataId]!["c"]!);
        // Pausing must send the held save without waiting for the interval, which moves the node's
        // counter up by one.
        run.Host.SetPaused(true);
        run.Host.StepSeconds(1);

        Assert.Equal(first + 1, (long)tree.Read()["data"]![dataId]!["c"]!);
    }

    [Fact]
    public void A_restart_keeps_the_game_services_profile()
    {
        using var run = new StartupRun(m_Folder);
        var before = run.App.Context!.Services!.Get<FirebaseProfileService>()!.ActiveProfile!;

        var restart = Flows.Run("restart", run.App.Restart);
        run.Host.StepUntil(() => restart.IsCompleted, 30);
        Finished.Check(restart);

        var after = run.App.Context.Services.Get<FirebaseProfileService>()!.ActiveProfile!;
        // A different object shows that the profile was rebuilt, so the equal data id below is not
        // just the old instance compared with itself.
        Assert.NotSame(before, after);
        Assert.Equal((SignInServiceType.GooglePlayServices, before.ProfileDataId), (after.AuthenticationType, after.ProfileDataId));
        Assert.IsType<FirebaseUserDataAggregatedStorage>(run.App.Storage);
    }

    private static void Set(LocalCloudPlatform platform, Outcome outcome)
    {
        switch (outcome)
        {
            case Outcome.GameServicesCancelled: platform.LocalGameServices.Settings.Status = GameServicesStatus.Canceled; break;
            case Outcome.SdkUnavailable: platform.LocalSdk.Settings.Status = Framework.Firebase.Clients.DependencyStatus.UnavailableOther; break;
            // Both have to be set: cancelling game services sends the start-up to the anonymous
            // sign-in, and that is the one made to fail.
            case Outcome.SignInFails: platform.LocalGameServices.Settings.Status = GameServicesStatus.Canceled; platform.LocalAuth.Settings.Failure = StandInFailure.Fail; break;
            case Outcome.DatabaseSilent: platform.LocalGameServices.Settings.Failure = StandInFailure.Never; platform.LocalDatabase.Settings.Failure = StandInFailure.Never; break;
            case Outcome.RemoteConfigFails: platform.LocalRemoteConfig.Settings.Failure = StandInFailure.Fail; break;
            case Outcome.EverythingSilent: platform.SetAll(StandInFailure.Never); break;
            case Outcome.EverythingLate: platform.SetAll(StandInFailure.Late); break;
            case Outcome.EverythingThrows: platform.SetAll(StandInFailure.Throw); break;
            case Outcome.DatabaseThrows: platform.LocalDatabase.Settings.Failure = StandInFailure.Throw; break;
        }
    }
}
