/*
 * Boots the hub to its menu and checks that its screen table maps each type in
 * MetaGameTemplates.ScreenLocations to the expected asset key and to a loadable object with that
 * component, and that ad level unlocks are off.
 */
using _App.Games.Common.Games.Scripts.Gui;
using _App.Hub.Scripts.Settings;
using _App.Hub.Tests;
using Quillmar.Framework.AssetLoading;

namespace _App.Games.Common.Tests;

public sealed class ShippedMetaGameTests
{
    [Fact]
    public void The_booted_hub_finds_the_four_world_screens_in_its_screen_table_and_the_monetization_settings()
    {
        using var hub = new HubHost();
        hub.BootToMenu();
        var table = SettingsManager.ScreenSettings!;

        foreach (var (type, location) in MetaGameTemplates.ScreenLocations)
        {
            var reference = Assert.IsAssignableFrom<AssetReferenceAuto>(table.GetScreenAsset(type, null));
            Assert.Equal(MetaGameTemplates.KeyOf(location), reference.AssetGUID);
            var load = reference.LoadObjectWithComponent(type);
            // The load completes while frames run, so the host is stepped before the value is
            // read.
            hub.Host.StepUntil(() => load.IsCompleted, 5);
            Assert.IsType(type, Finished.Value(load));
            reference.UnloadAsset();
        }

        Assert.False(SettingsManager.MonetizationSettings!.AdLevelUnlocks);
    }
}
