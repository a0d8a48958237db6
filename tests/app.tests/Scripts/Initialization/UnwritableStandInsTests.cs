using _App.Hub.Tests;

namespace _App.Hub.Scripts.Initialization.Tests;

/// <summary>The stand-ins' folder cannot be written: they answer as unavailable and the hub starts local-only.</summary>
public sealed class UnwritableStandInsTests
{
    public enum Layout
    {
        /// <summary>"standins" is a file: the folder cannot be made.</summary>
        FolderIsAFile,

        /// <summary>The folder is made, but its settings file cannot be written (as on a disk that fills up).</summary>
        SettingsFileIsAFolder,
    }

    [Theory]
    [InlineData(Layout.FolderIsAFile)]
    [InlineData(Layout.SettingsFileIsAFolder)]
    public void The_hub_menu_shows_local_only_and_the_log_says_so_once(Layout layout)
    {
        using var hub = new HubHost(prepareData: data =>
        {
            if (layout == Layout.FolderIsAFile)
            {
                File.WriteAllText(Path.Combine(data, "standins"), "not a folder");
            }
            else
            {
                Directory.CreateDirectory(Path.Combine(data, "standins", "settings.json"));
            }
        });

        hub.BootToMenu();

        Assert.Contains(hub.Host.LogEntries, e => e.Message.StartsWith("Player data: local-only storage", StringComparison.Ordinal));
        Assert.Single(hub.Host.LogEntries, e => e.Message.Contains("stand-ins' folder", StringComparison.Ordinal));
        Assert.Empty(hub.Host.Errors);
        Assert.Empty(hub.Host.UnobservedFailures);
    }
}
