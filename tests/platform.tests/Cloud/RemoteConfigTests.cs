using Quillmar.Engine.Serialization;
using Quillmar.Framework.Firebase;
using Quillmar.Game;
using Quillmar.Platform.StandIns;
using Quillmar.Settings;

namespace Quillmar.Platform.Cloud.Tests;

/// <summary>The remote-configuration jobs against the stand-in's values file.</summary>
[Collection(nameof(CloudHost))]
public sealed class RemoteConfigTests
{
    /// <summary>
    /// The text 4294967298 is 2 to the power 32 plus 2, so it wraps to 2 as a 32-bit unsigned
    /// value. A missing key still publishes group 0, and a group already in the channel keeps its
    /// number and source.
    /// </summary>
    [Theory]
    [InlineData("{\"SettingGroup\": 2}", false, 2u, "RemoteConfig")]
    [InlineData("{\"SettingGroup\": \"4294967298\"}", false, 2u, "RemoteConfig")]
    [InlineData("{}", false, 0u, "RemoteConfig")]
    [InlineData("{\"SettingGroup\": 2}", true, 7u, "earlier")]
    public void The_base_job_publishes_the_remote_settings_group_unless_one_was_chosen(string values, bool chosen, uint group, string source)
    {
        using var cloud = new CloudFixture();
        File.WriteAllText(cloud.Platform.SettingsFile.DataFile("remote_config.json"), values);
        cloud.Cloud.CheckAndFixDependenciesSuccessful = true;
        if (chosen)
        {
            cloud.Channel.Write(new SettingsGroupData(7, "earlier"));
        }

        cloud.Run(() => new InitialiseFirebaseRemoteConfigJob(cloud.Services, cloud.Cloud, 1f).Execute(false));

        var data = cloud.Channel.Read<SettingsGroupData>();
        Assert.Equal((group, source), (data.SettingsGroup, data.Source));
        // The service is registered in the case with an earlier group too; that choice holds back
        // the publishing, not the fetch.
        Assert.True(cloud.Services.Get<FirebaseRemoteConfigService>()!.Initialized);
    }

    [Theory]
    [InlineData(false, StandInFailure.None)]
    [InlineData(true, StandInFailure.Fail)]
    [InlineData(true, StandInFailure.Throw)]
    public void No_check_or_no_fetch_leaves_no_values_and_no_service(bool checkPassed, StandInFailure failure)
    {
        using var cloud = new CloudFixture();
        cloud.Cloud.CheckAndFixDependenciesSuccessful = checkPassed;
        cloud.Platform.LocalRemoteConfig.Settings.Failure = failure;

        cloud.Run(() => new InitialiseFirebaseRemoteConfigJob(cloud.Services, cloud.Cloud, 1f).Execute(false));

        Assert.False(cloud.Channel.HasData<SettingsGroupData>());
        Assert.Null(cloud.Services.Get<FirebaseRemoteConfigService>());
    }

    [Fact]
    public void A_broken_values_file_is_a_failed_fetch()
    {
        using var cloud = new CloudFixture();
        File.WriteAllText(cloud.Platform.SettingsFile.DataFile("remote_config.json"), "{ broken");
        cloud.Cloud.CheckAndFixDependenciesSuccessful = true;

        cloud.Run(() => new InitialiseFirebaseRemoteConfigJob(cloud.Services, cloud.Cloud, 1f).Execute(false));

        Assert.False(cloud.Channel.HasData<SettingsGroupData>());
        Assert.Contains(cloud.Host.LogEntries, e => e.Message.StartsWith("Remote config stand-in:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_application_job_turns_the_two_settings_texts_into_overrides_and_never_a_group()
    {
        using var cloud = new CloudFixture();
        // Links the remote key to a class with a different name, so the lookup has to go through
        // the registry.
        TypeRegistry.Register<RemoteAdsSettings>("AdsSettings");
        // One setting is given as a JSON object and the other as text holding JSON.
        // MonetizationSettings has no registered class here, so it is logged and left out.
        File.WriteAllText(cloud.Platform.SettingsFile.DataFile("remote_config.json"), """
            {"SettingGroup": 3, "AdsSettings": {"Interval": 45}, "MonetizationSettings": "{\"Price\": 2}"}
            """);
        cloud.Cloud.CheckAndFixDependenciesSuccessful = true;

        cloud.Run(() => new InitializeSettingsOverrideRemoteConfigJob(cloud.Services, cloud.Cloud, 1f).Execute(false));

        var overrides = cloud.Channel.Read<SettingOverrides>().ValuesOverrides;
        var only = Assert.Single(overrides);
        Assert.Equal(typeof(RemoteAdsSettings), only.SettingType);
        // The printed form uses the class name and not the remote key, and keeps the nested object
        // as compact JSON.
        Assert.Equal("RemoteAdsSettings:{\"Interval\":45}", only.ToString());
        // The file does hold a SettingGroup of 3, so the empty channel shows that this job ignores
        // it.
        Assert.False(cloud.Channel.HasData<SettingsGroupData>());
        Assert.Contains(cloud.Host.LogEntries, e => e.Message.Contains("\"MonetizationSettings\" names no settings class", StringComparison.Ordinal));
    }

    /// <summary>A settings class registered under a remote key.</summary>
    public sealed class RemoteAdsSettings : SettingObject
    {
        /// <summary>
        /// The default differs from the 45 sent remotely, so the two cannot be confused.
        /// </summary>
        public int Interval = 30;
    }
}
