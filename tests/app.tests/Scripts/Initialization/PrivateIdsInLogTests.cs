/*
 * Boots a hub to its menu, lets it run two more seconds and searches the captured log for the ids
 * that the profile, the id service and the signed-in user hold by then. The ids are known just
 * after the start-up, so the log is searched afterwards and not watched as it is written.
 */
using _App.Hub.Tests;
using Quillmar.Engine;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Ids;

namespace _App.Hub.Scripts.Initialization.Tests;

/// <summary>A child's account, player, device and node ids never reach the log at info level or above.</summary>
public sealed class PrivateIdsInLogTests
{
    [Fact]
    public void The_log_of_a_full_start_up_holds_no_id_of_the_profile_the_player_the_device_or_the_node()
    {
        using var hub = new HubHost();
        hub.BootToMenu();
        hub.Host.StepSeconds(2);

        var profile = hub.Services.Get<FirebaseProfileService>()!.ActiveProfile!;
        var ids = hub.Services.Get<IIdService>()!;
        var user = hub.App.CloudPlatform.Auth.CurrentUser!;
        var secrets = new Dictionary<string, string>
        {
            ["account"] = profile.UserId,
            ["node"] = profile.ProfileDataId,
            ["device"] = profile.QuilId,
            ["quil id"] = ids.QuilId,
            ["device id"] = ids.GetDeviceId(),
            ["advertising id"] = ids.GetAdvertisingIdentifier(),
            ["cloud user"] = user.UserId,
        };
        var lines = hub.Host.LogEntries.Where(e => e.Level >= LogLevel.Info).Select(e => e.Message).ToList();

        // A nearly empty log would pass the search without proving anything.
        Assert.True(lines.Count > 20, "The start-up logged almost nothing.");
        // Very short ids are skipped because they could match ordinary text by chance, and
        // ZeroAdvertisingId because it is a shared constant.
        foreach (var (what, id) in secrets.Where(s => s.Value.Length >= 6 && s.Value != IdService.ZeroAdvertisingId))
        {
            var leak = lines.FirstOrDefault(line => line.Contains(id, StringComparison.OrdinalIgnoreCase));
            Assert.True(leak is null, $"The {what} id is in the log: {leak}");
        }

        // Runs stay apart by a short digest at debug level.
        Assert.Contains(hub.Host.LogEntries, e => e.Level == LogLevel.Debug && e.Message.Contains("node #", StringComparison.Ordinal));
    }
}
