using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Services;
using Quillmar.Settings;

namespace Quillmar.Game;

/// <summary>
/// Start-up job that reads the remote configuration after the SDK check and hands what it read to later jobs; by
/// itself it publishes the settings group chosen remotely. Subclasses choose the defaults and the handling.
/// </summary>
public class InitialiseFirebaseRemoteConfigJob : FirebaseJob
{
    public const string SettingsGroupParam = "SettingGroup";

    /// <param name="progressWeight">Not applied: the job adds nothing to the start-up progress.</param>
    public InitialiseFirebaseRemoteConfigJob(IDependencyManager<object> serviceManager, FirebaseContext context, float progressWeight)
        : base(serviceManager, context)
    {
        _ = progressWeight;
    }

    protected override async Task OnExecute()
    {
        if (!Context.CheckAndFixDependenciesSuccessful)
        {
            return;
        }

        var service = new FirebaseRemoteConfigService(Context.Platform.RemoteConfig);
        if (!await service.InitAsync(GetDefaultRemoteConfigValues(), Context.Budget))
        {
            return;
        }

        OnDataActive(service);
        ServiceManager.Register(service);
    }

    protected virtual IReadOnlyDictionary<string, object> GetDefaultRemoteConfigValues() =>
        new Dictionary<string, object>(StringComparer.Ordinal) { [SettingsGroupParam] = 0 };

    /// <summary>Writes the remote settings group unless an earlier job chose one.</summary>
    protected virtual void OnDataActive(FirebaseRemoteConfigService remoteConfig)
    {
        ArgumentNullException.ThrowIfNull(remoteConfig);
        var value = remoteConfig.GetValue(SettingsGroupParam);
        if (Context.DataChannel.HasData<SettingsGroupData>())
        {
            return;
        }

        Context.DataChannel.Write(new SettingsGroupData(unchecked((uint)value.LongValue), "RemoteConfig"));
    }
}

/// <summary>
/// The application's remote-configuration job: the remote texts under "MonetizationSettings" and "AdsSettings"
/// become JSON overrides of the settings of those names, applied when the settings load.
/// </summary>
public class InitializeSettingsOverrideRemoteConfigJob : InitialiseFirebaseRemoteConfigJob
{
    public static readonly string[] OverriddenSettings = ["MonetizationSettings", "AdsSettings"];

    public InitializeSettingsOverrideRemoteConfigJob(IDependencyManager<object> serviceManager, FirebaseContext context, float progressWeight)
        : base(serviceManager, context, progressWeight)
    {
    }

    protected override void OnDataActive(FirebaseRemoteConfigService remoteConfig)
    {
        ArgumentNullException.ThrowIfNull(remoteConfig);
        var channel = Context.DataChannel;
        if (!channel.TryRead<SettingOverrides>(out var overrides) || overrides is null)
        {
            overrides = new SettingOverrides();
            channel.Write(overrides);
        }

        foreach (var name in OverriddenSettings)
        {
            var text = remoteConfig.GetValue(name).StringValue;
            if (string.IsNullOrEmpty(text))
            {
                continue;
            }

            // Only a registered settings class can be named; the text itself never names a type.
            if (!TypeRegistry.TryGetType(name, out var type) || !typeof(SettingObject).IsAssignableFrom(type))
            {
                Log.Warning($"Remote value \"{name}\" names no settings class of this build: it is ignored.");
                continue;
            }

            overrides.ValuesOverrides.Add(new SettingJsonOverride(type, text));
        }
    }
}
