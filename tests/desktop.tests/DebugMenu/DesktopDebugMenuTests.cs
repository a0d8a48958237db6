/*
 * Presses Ctrl+Shift+D in a headless host and checks that the debug screen opens only when
 * DesktopDebugMenu was created with the developer switch. The tester preference is set in both
 * cases, which leaves the switch as the only difference between the rows.
 */
using _App.Hub.Scripts.Debug;
using Hub.Desktop.DebugMenu;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Platform;

namespace Hub.Desktop.Tests.DebugMenu;

public sealed class DesktopDebugMenuTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_chord_opens_the_shipped_coin_buttons_over_the_scene_only_with_the_developer_switch(bool developerSwitch, bool opens)
    {
        // A folder of its own for each row keeps the preferences written below out of other runs.
        var dataDir = Path.Combine(Path.GetTempPath(), "desktop-debug-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = HeadlessHost.Start(new HeadlessOptions { DataDir = dataDir });
            Preferences.SetInt(DebugService.TesterKey, 1);
            Preferences.SetString(DebugService.ActiveGroupKey, "Currency");
            var menu = DesktopDebugMenu.Create(developerSwitch);

            // Both modifiers are held and not released, so they are still down when D is pressed.
            host.KeyDown(Key.LeftControl);
            host.KeyDown(Key.LeftShift);
            host.Key(Key.D);
            host.Step(10);

            Assert.Equal(opens, host.IsActive("**/DebugScreen/Scroll"));
            if (opens)
            {
                Assert.Contains("+1 M\nCoins", host.Texts());
                // Tapping an action button also closes the menu, which the check after the next
                // step relies on.
                host.Tap("**/DebugScreen/Scroll/Content/ButtonsBlock[1]/Content/DebugActionButton[2]");
                host.Step();
                Assert.False(menu.Service!.IsShown);
            }
            else
            {
                Assert.Null(host.Find("**/DebugScreen"));
            }
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its folder is
            // deleted.
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }
}
