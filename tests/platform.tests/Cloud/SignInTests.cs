using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.SignIn;
using Quillmar.Game;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud.Tests;

/// <summary>The game-services sign-in, the start-up and restart sign-in jobs and the cloud database sign-in job.</summary>
[Collection(nameof(CloudHost))]
public sealed class SignInTests
{
    /// <summary>
    /// The status name doubles as the error text, so Canceled must come back as "Canceled" in both
    /// the result and the log line. The result still names GooglePlayServices as its type, which
    /// tells a refusal apart from a default sign-in.
    /// </summary>
    [Theory]
    [InlineData(GameServicesStatus.Canceled, "Canceled")]
    [InlineData(GameServicesStatus.InternalError, "InternalError")]
    public void A_refused_game_services_sign_in_gives_an_unsuccessful_result_naming_the_status(GameServicesStatus status, string error)
    {
        using var cloud = new CloudFixture();
        cloud.Platform.LocalGameServices.Settings.Status = status;
        var service = new GooglePlayGamesSingInService(cloud.Platform.GameServices, cloud.Logger);

        var result = cloud.Run(() => service.SingInAsync());

        Assert.Equal((false, SignInServiceType.GooglePlayServices, error), (result.Successful, result.Type, result.Error));
        Assert.False(service.LoggedIn);
        Assert.True(cloud.Logger.Has("Info: Login GPG Failed " + error));
    }

    [Fact]
    public void A_successful_sign_in_names_the_player_and_never_logs_the_server_code()
    {
        using var cloud = new CloudFixture();
        var service = new GooglePlayGamesSingInService(cloud.Platform.GameServices, cloud.Logger);

        var result = cloud.Run(() => service.SingInAsync());

        Assert.True(result.Successful && service.LoggedIn);
        Assert.Equal("local-player-1", result.UserId);
        // The code's shape is pinned first, so the searches below look for a real 32-digit code
        // and cannot pass on a missing one.
        Assert.Matches("^[0-9a-f]{32}$", result.AuthToken);
        Assert.True(cloud.Logger.Has("Info: Login GPG Success"));
        Assert.DoesNotContain(cloud.Logger.Lines, l => l.Contains(result.AuthToken!, StringComparison.Ordinal));
        Assert.DoesNotContain(cloud.Host.LogEntries, e => e.Message.Contains(result.AuthToken!, StringComparison.Ordinal));
        Assert.DoesNotContain(result.AuthToken!, result.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(result.AuthToken!, File.ReadAllText(cloud.Platform.SettingsFile.DataFile("gameservices_codes.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_anonymous_user_id_is_kept_per_installation_across_sign_outs()
    {
        // Declared outside the using block because it is compared again after the first fixture is
        // disposed.
        string first;
        using (var cloud = new CloudFixture())
        {
            first = cloud.Run(cloud.Platform.Auth.SignInAnonymouslyAsync)!.UserId;
            cloud.Platform.Auth.SignOut();
            Assert.Null(cloud.Platform.Auth.CurrentUser);
            Assert.Equal(first, cloud.Run(cloud.Platform.Auth.SignInAnonymouslyAsync)!.UserId);
            // A second platform object, built from the same user data while the fixture is alive,
            // must find the same id. This shows that the id does not live in the Auth object's
            // memory.
            Assert.Equal(first, cloud.Run(LocalCloudPlatform.FromUserData().Auth.SignInAnonymouslyAsync)!.UserId);
        }

        using var otherInstallation = new CloudFixture();
        Assert.NotEqual(first, otherInstallation.Run(otherInstallation.Platform.Auth.SignInAnonymouslyAsync)!.UserId);
    }

    /// <summary>
    /// The service holds one callback at a time: the second Login replaces the first, so both
    /// answers arrive at the second callback and its list ends as two trues while the first stays
    /// empty.
    /// </summary>
    [Fact]
    public void Two_logins_before_any_answer_report_to_the_second_callback()
    {
        using var cloud = new CloudFixture();
        // Half a second of latency keeps the first login unanswered while the second one starts;
        // the three seconds stepped below leave room for both answers.
        cloud.Platform.LocalGameServices.Settings.LatencySeconds = 0.5;
        var service = new GooglePlayGamesSingInService(cloud.Platform.GameServices);
        var first = new List<bool>();
        var second = new List<bool>();

        service.Login((ok, _, _) => first.Add(ok));
        service.Login((ok, _, _) => second.Add(ok));
        cloud.Host.StepSeconds(3);

        Assert.Empty(first);
        Assert.Equal([true, true], second);
        Assert.True(cloud.Platform.LocalGameServices.Active);
    }

    /// <summary>
    /// This service needs no host steps: the task is already complete when SingInAsync returns, so
    /// the test does not use cloud.Run. The user id is the device id and the token is the other id
    /// the fixture supplies, "adv-1".
    /// </summary>
    [Fact]
    public void The_default_sign_in_answers_at_once_with_the_device_ids()
    {
        using var cloud = new CloudFixture();
        var service = new DefaultSignInService(cloud.Ids);

        var task = service.SingInAsync();

        Assert.True(task.IsCompletedSuccessfully);
        var result = Finished.Value(task);
        Assert.Equal((true, "adv-1", SignInServiceType.Default), (result.Successful, result.AuthToken, result.Type));
        Assert.Equal(CloudFixture.DeviceId, result.UserId);

        var other = new DefaultSignInService(cloud.Ids);
        // A null callback is accepted, and the login still counts.
        other.Login(null!);
        Assert.True(other.LoggedIn);
    }

    /// <summary>
    /// The channel tells later jobs whether there is a player: a cancelled sign-in leaves it
    /// without a SignInResult. The service is registered in both cases, which lets a restart try
    /// again with it.
    /// </summary>
    [Theory]
    [InlineData(GameServicesStatus.Success, true)]
    [InlineData(GameServicesStatus.Canceled, false)]
    public void The_start_up_job_writes_only_a_successful_result_and_registers_the_service_either_way(GameServicesStatus status, bool written)
    {
        using var cloud = new CloudFixture();
        cloud.Platform.LocalGameServices.Settings.Status = status;

        cloud.Run(() => new InitialiseSignInJob(cloud.Services, cloud.Channel, 3f, cloud.Platform.GameServices).Execute(false));

        Assert.Equal(written, cloud.Channel.HasData<SignInResult>());
        Assert.NotNull(cloud.Services.Get<ISignInService>());
        // The log line is expected exactly when no result was written, hence the negation.
        Assert.Equal(!written, cloud.Logger.Has("Info: Not able to sign with GooglePlayServices Canceled"));
    }

    /// <summary>
    /// No sign-in job has run here, so the channel holds no SignInResult and the database job falls
    /// back to the device id for both the user id and the QuilId, with an anonymous cloud sign-in
    /// and no credential.
    /// </summary>
    [Fact]
    public void Without_a_game_services_result_the_profile_is_the_device_id_signed_in_anonymously()
    {
        using var cloud = new CloudFixture();
        // The job goes by this flag: left false, it ends in its unsuccessful hook and registers no
        // database service.
        cloud.Cloud.CheckAndFixDependenciesSuccessful = true;

        cloud.Run(() => new InitialiseFirebaseDatabaseJob(cloud.Services, cloud.Cloud, 1f, string.Empty).Execute(false));

        var profile = cloud.Services.Get<FirebaseProfileService>()!;
        Assert.Equal((CloudFixture.DeviceId, CloudFixture.DeviceId, SignInServiceType.Default), (profile.ActiveProfile!.UserId, profile.ActiveProfile.QuilId, profile.ActiveProfile.AuthenticationType));
        Assert.False(profile.HasCredential);
        Assert.True(cloud.Platform.Auth.CurrentUser!.IsAnonymous);
        Assert.True(cloud.Services.Get<FirebaseDatabaseService>()!.Initialized);
        var dataId = cloud.Channel.Read<FirebaseDataId>();
        Assert.Equal((profile.ActiveProfile.ProfileDataId, SignInServiceType.Default), (dataId.ID, dataId.Source));
        // The log line carries a digest of the data id, not the id itself.
        Assert.True(cloud.Logger.Has($"Info: FirebaseDatabase operational dataId: {Quillmar.Framework.Core.Logging.LogIds.Digest(dataId.ID)} login Default"));
    }

    /// <summary>
    /// The player's id becomes the profile's UserId while QuilId remains the device id. The code
    /// from the channel becomes the profile's credential and is used up by the job's cloud sign-in.
    /// </summary>
    [Fact]
    public void A_game_services_result_keys_the_profile_by_the_player_and_signs_in_with_its_code_once()
    {
        using var cloud = new CloudFixture();
        cloud.Cloud.CheckAndFixDependenciesSuccessful = true;
        cloud.Run(() => new InitialiseSignInJob(cloud.Services, cloud.Channel, 0f, cloud.Platform.GameServices).Execute(false));
        // Read before the database job runs, so the credential can be compared with the code the
        // sign-in job wrote.
        var result = cloud.Channel.Read<SignInResult>();

        cloud.Run(() => new InitialiseFirebaseDatabaseJob(cloud.Services, cloud.Cloud, 1f, string.Empty).Execute(false));

        var profile = cloud.Services.Get<FirebaseProfileService>()!;
        Assert.Equal(("local-player-1", CloudFixture.DeviceId, SignInServiceType.GooglePlayServices), (profile.ActiveProfile!.UserId, profile.ActiveProfile.QuilId, profile.ActiveProfile.AuthenticationType));
        Assert.Equal(result.AuthToken, profile.Credential!.Token);
        Assert.False(cloud.Platform.Auth.CurrentUser!.IsAnonymous);

        // The code was taken: a second sign-in with it fails and leaves the service not initialised.
        var again = new FirebaseDatabaseService(cloud.Logger, string.Empty, cloud.Platform);
        Assert.False(cloud.Run(() => again.SignInWithCredentialAsync(profile.Credential)));
        Assert.True(cloud.Logger.Has("Info: FirebaseDatabase: Sign in with credential playgames unsuccessful"));
        Assert.False(again.Initialized);
    }

    /// <summary>
    /// The first case stops at the dependency check. The other two pass it and fail in the cloud
    /// sign-in, once by an unsuccessful answer and once by an exception; an exception must end in
    /// the same hook and not escape the job.
    /// </summary>
    [Theory]
    [InlineData(false, StandInFailure.None)]
    [InlineData(true, StandInFailure.Fail)]
    [InlineData(true, StandInFailure.Throw)]
    public void A_failed_check_or_sign_in_takes_the_unsuccessful_hook_and_registers_nothing(bool checkPassed, StandInFailure auth)
    {
        using var cloud = new CloudFixture();
        cloud.Cloud.CheckAndFixDependenciesSuccessful = checkPassed;
        cloud.Platform.LocalAuth.Settings.Failure = auth;
        var job = new RecordingDatabaseJob(cloud);

        cloud.Run(() => job.Execute(false));

        // Exactly one hook call is expected, so a failure must not be reported twice or be
        // followed by a success.
        Assert.Equal((0, 1), (job.Successes, job.Failures));
        Assert.Null(cloud.Services.Get<FirebaseDatabaseService>());
        Assert.False(cloud.Channel.HasData<FirebaseDataId>());
    }

    [Fact]
    public void A_result_of_a_kind_without_a_credential_keeps_its_profile_and_signs_in_anonymously()
    {
        using var cloud = new CloudFixture();
        cloud.Cloud.CheckAndFixDependenciesSuccessful = true;
        // Written straight to the channel in place of a sign-in job. An Apple result yields no
        // credential, so the cloud user is anonymous although the profile keeps "apple-user".
        cloud.Channel.Write(new SignInResult(SignInServiceType.Apple, "apple-user", "token"));

        cloud.Run(() => new InitialiseFirebaseDatabaseJob(cloud.Services, cloud.Cloud, 1f, string.Empty).Execute(false));

        var profile = cloud.Services.Get<FirebaseProfileService>()!.ActiveProfile!;
        Assert.Equal(("apple-user", SignInServiceType.Apple), (profile.UserId, profile.AuthenticationType));
        Assert.True(cloud.Platform.Auth.CurrentUser!.IsAnonymous);
    }

    /// <summary>
    /// The first sign-in succeeds in both cases, since the status changes only afterwards.
    /// RestartSignInJob receives no game services, so it has to use the service the first job
    /// registered.
    /// </summary>
    [Theory]
    [InlineData(GameServicesStatus.Success, true)]
    [InlineData(GameServicesStatus.Canceled, false)]
    public void A_restart_signs_in_again_with_the_kept_service_and_keeps_the_player_profile(GameServicesStatus status, bool kept)
    {
        using var cloud = new CloudFixture();
        cloud.Run(() => new InitialiseSignInJob(cloud.Services, cloud.Channel, 0f, cloud.Platform.GameServices).Execute(false));
        var first = cloud.Channel.Read<SignInResult>();
        cloud.Platform.LocalGameServices.Settings.Status = status;
        // A fresh channel means that any SignInResult found in it later was written by the restart
        // job. The logger is put in by hand because nothing else fills this channel.
        var restartChannel = new Quillmar.Framework.Services.RuntimeDataChannel();
        restartChannel.Write<ILogger>(cloud.Logger);

        cloud.Run(() => new RestartSignInJob(cloud.Services, restartChannel).Execute(false));

        Assert.Equal(kept, restartChannel.HasData<SignInResult>());
        if (kept)
        {
            var again = restartChannel.Read<SignInResult>();
            Assert.Equal(first.UserId, again.UserId);
            // The player stays the same but the code must be new, because the cloud sign-in
            // accepts each code once.
            Assert.NotEqual(first.AuthToken, again.AuthToken);
            // The database job reads its result through the context, so the restart needs a
            // context around the new channel, with the check flag set again.
            var restart = new FirebaseContext(cloud.App, restartChannel, cloud.Platform) { CheckAndFixDependenciesSuccessful = true };
            cloud.Run(() => new InitialiseFirebaseDatabaseJob(cloud.Services, restart, 1f, string.Empty).Execute(false));
            Assert.Equal(SignInServiceType.GooglePlayServices, restartChannel.Read<FirebaseDataId>().Source);
        }
    }

    /// <summary>
    /// Counts which hook the job ends in. The overrides do not call the base, so whatever the base
    /// hooks do is left out of the test.
    /// </summary>
    private sealed class RecordingDatabaseJob(CloudFixture cloud) : InitialiseFirebaseDatabaseJob(cloud.Services, cloud.Cloud, 1f, string.Empty)
    {
        public int Successes { get; private set; }

        public int Failures { get; private set; }

        protected override void OnDatabaseInitSuccessful(FirebaseDatabaseService firebaseDatabase, FirebaseProfileService firebaseProfile) => Successes++;

        protected override void OnDatabaseInitUnSuccessful() => Failures++;
    }
}
