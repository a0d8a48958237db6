/*
 * Checks when DebugService lets the testers' menu open, which groups it offers and what pressing a
 * button does. The stored flag and active group matter at start-up, so DebugHub takes them in its
 * constructor and writes them before it initialises the service. The tests then send touches, keys
 * or taps, step frames and read the result from the service, the panel and the preferences. A
 * button registered before the menu opens is in that showing; one registered while it is open
 * waits until the menu has been closed and opened again.
 */
using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Scripts.Debug;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Platform;

namespace _App.Hub.Tests.Scripts.Debug;

public sealed class DebugServiceTests
{
    /// <summary>
    /// The tester can be off in two ways: without the developer switch, where a stored 1 is not
    /// enough, and with it, where the flag is cleared after start-up.
    /// </summary>
    public static TheoryData<bool, int?, string> TesterOff => new()
    {
        { false, 1, "no switch with the flag at 1" },
        { true, 0, "switch with the flag set to 0 afterwards" },
    };

    [Theory]
    [MemberData(nameof(TesterOff))]
    public void With_the_tester_off_neither_the_gesture_nor_the_chord_opens_anything_and_there_are_no_groups(bool developerSwitch, int? flag, string because)
    {
        using var debug = new DebugHub(developerSwitch, storedFlag: flag);
        if (developerSwitch)
        {
            // Start-up has already replaced the stored 0 with 1, so for this case the tester has
            // to be turned off by hand afterwards.
            Assert.Equal(1, Preferences.GetInt(DebugService.TesterKey));
            debug.Service.TesterOn = false;
        }

        // The gesture and the chord are tried one after the other, with the fingers lifted in
        // between; the ten frames at the end would let a load that had begun show itself.
        debug.EdgeFingers();
        debug.Hub.Host.Step(3);
        debug.Lift();
        debug.Chord();
        debug.Hub.Host.Step(10);

        Assert.False(debug.Service.TesterOn, because);
        Assert.Null(debug.Panel);
        Assert.False(debug.Service.IsLoading);
        Assert.Empty(debug.Service.GetGroups());
        Assert.Null(debug.Hub.Host.Find("**/DebugScreen"));
    }

    [Fact]
    public void The_switch_turns_the_stored_flag_on_at_start_up()
    {
        // No flag is stored beforehand, so the 1 read below was written by the service itself.
        using var debug = new DebugHub(developerSwitch: true);

        Assert.True(debug.Service.TesterOn);
        Assert.Equal(1, Preferences.GetInt(DebugService.TesterKey));
    }

    [Fact]
    public void Two_fingers_held_at_both_edges_toggle_once_and_again_only_after_the_touch_count_left_two()
    {
        using var debug = new DebugHub();

        debug.EdgeFingers();
        debug.SettleMenu();
        // Both fingers stay down through these frames, so a menu that is still shown means the
        // held pair counted as one toggle.
        debug.Hub.Host.Step(10);
        Assert.True(debug.Service.IsShown);

        // Dropping to one finger takes the touch count away from two, which arms the gesture
        // again; the next pair then closes the menu.
        debug.Fingers((0.05f, 0.5f));
        debug.Hub.Host.Step();
        debug.EdgeFingers();
        debug.Hub.Host.Step(5);
        Assert.False(debug.Service.IsShown);

        // A third finger arms it too: what matters is that the count is no longer two, whether it
        // went down or up.
        debug.Fingers((0.05f, 0.5f), (0.95f, 0.5f), (0.5f, 0.5f));
        debug.Hub.Host.Step();
        debug.EdgeFingers();
        debug.Hub.Host.Step();
        Assert.True(debug.Service.IsShown);
    }

    /// <summary>
    /// Each row spoils one finger: the right one at 0.6 of the width, the left one in the middle of
    /// the window, the left one at its edge but at height 0.05, and the left one at 0.25, which is
    /// already too far in.
    /// </summary>
    public static TheoryData<float, float, float, float> Misses => new()
    {
        { 0.05f, 0.5f, 0.6f, 0.5f },
        { 0.5f, 0.5f, 0.95f, 0.5f },
        { 0.05f, 0.05f, 0.95f, 0.5f },
        { 0.25f, 0.5f, 0.95f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Two_fingers_where_one_is_not_near_the_middle_of_its_edge_do_nothing_in_either_order(float ax, float ay, float bx, float by)
    {
        using var debug = new DebugHub();

        debug.Fingers((ax, ay), (bx, by));
        debug.Hub.Host.Step(3);
        // Fingers numbers the touches in the order given, so the same two points now belong to the
        // other finger each.
        debug.Fingers((bx, by), (ax, ay));
        debug.Hub.Host.Step(3);

        Assert.Null(debug.Panel);
        Assert.False(debug.Service.IsLoading);
    }

    [Fact]
    public void The_chord_toggles_once_per_press_of_D_while_control_and_shift_are_held()
    {
        using var debug = new DebugHub();

        debug.Chord();
        debug.SettleMenu();
        // Ctrl and Shift remain held here, so the menu staying open shows that the modifiers alone
        // do not toggle it.
        debug.Hub.Host.Step(10);
        Assert.True(debug.Service.IsShown);

        debug.Hub.Host.Key(Key.D);
        debug.Hub.Host.Step();
        Assert.False(debug.Service.IsShown);

        // Only Shift is released; with Control still down, D must no longer open the menu.
        debug.Hub.Host.KeyUp(Key.LeftShift);
        debug.Hub.Host.Key(Key.D);
        debug.Hub.Host.Step();
        Assert.False(debug.Service.IsShown);
    }

    [Fact]
    public void With_the_tester_on_and_no_group_at_all_the_menu_has_nothing_to_show()
    {
        using var hub = new Fixtures.HubScene();
        var service = new DebugService(developerSwitch: true);
        // Initialised on a fresh context instead of the hub's own, so the currency service and its
        // group are not there to be found.
        service.Initialize(new Fixtures.HubContext());

        Assert.True(service.TesterOn);
        Assert.Empty(service.GetGroups());
    }

    [Fact]
    public void A_stored_group_that_no_longer_exists_falls_back_to_the_first_group_which_is_stored()
    {
        using var debug = new DebugHub(activeGroup: "Gone");

        var groups = debug.Service.GetGroups();

        // GetGroups returns the tab row first and then the active group, not one entry for each
        // registered group.
        Assert.Equal([DebugService.TabGroupName, CurrencyInventoryService.DebugGroup], groups.Select(g => g.Name));
        Assert.Equal(CurrencyInventoryService.DebugGroup, Preferences.GetString(DebugService.ActiveGroupKey));
        // The actions of the tab row are the tabs themselves, each named after the group it opens.
        Assert.Equal([CurrencyInventoryService.DebugGroup], ((DebugButtonsGroup)groups[0]).Actions.Select(a => a.ActionName));
    }

    [Fact]
    public void A_button_of_a_new_group_makes_the_group_and_a_button_added_while_shown_is_listed_from_the_next_showing()
    {
        // The stored group does not exist at start-up; its first button creates it in time for the
        // first showing, so the stored choice still holds.
        using var debug = new DebugHub(activeGroup: "Tools");
        debug.Service.RegisterGenericKey("Tools", "First", () => { });
        debug.Chord();
        debug.SettleMenu();
        Assert.Equal(["First"], debug.Labels("Tools"));
        Assert.Equal(["Currency", "Tools"], debug.Labels(DebugService.TabGroupName));

        debug.Service.RegisterGenericKey("Tools", "Second", () => { });
        debug.Hub.Host.Step();
        // The panel is not rebuilt while it is open, even after a further frame; closing and
        // reopening it below brings in the second button.
        Assert.Equal(["First"], debug.Labels("Tools"));

        debug.Hub.Host.Key(Key.D);
        debug.Hub.Host.Step();
        debug.Hub.Host.Key(Key.D);
        debug.Hub.Host.Step(2);
        Assert.Equal(["First", "Second"], debug.Labels("Tools"));
    }

    [Fact]
    public void A_group_removed_and_added_again_keeps_its_tab_place_and_removing_a_missing_group_does_nothing()
    {
        using var debug = new DebugHub();
        debug.Service.RegisterGenericKey("Tools", "A", () => { });
        debug.Service.RegisterGenericKey("Later", "B", () => { });

        debug.Service.RemoveGroup("Tools");
        debug.Service.RegisterGenericKey("Tools", "A", () => { });
        debug.Service.RemoveGroup("Nothing");

        // Had the place been lost on removal, Tools would come after Later, which was registered
        // while Tools still held second place.
        Assert.Equal(["Currency", "Tools", "Later"], debug.Service.GroupNames);
    }

    [Fact]
    public void A_pressed_button_closes_the_menu_before_its_action_and_one_with_auto_close_cleared_keeps_it_open()
    {
        using var debug = new DebugHub(activeGroup: "Tools");
        // Each action notes whether the menu was open at the moment it ran, in the order of the
        // taps.
        var shownDuringAction = new List<bool>();
        debug.Service.RegisterGenericKey("Tools", "Closes", () => shownDuringAction.Add(debug.Service.IsShown));
        debug.Service.RegisterGenericKey("Tools", "Stays", () => shownDuringAction.Add(debug.Service.IsShown)).AutoClose = false;
        debug.Chord();
        debug.SettleMenu();

        // The button that stays, at index 1, goes first, because the other one closes the menu and
        // would leave nothing to tap; hence true and then false.
        debug.Hub.Host.Tap(DebugHub.Button(1, 1));
        debug.Hub.Host.Step();
        Assert.True(debug.Service.IsShown);
        debug.Hub.Host.Tap(DebugHub.Button(1, 0));
        debug.Hub.Host.Step();

        Assert.Equal([true, false], shownDuringAction);
        Assert.False(debug.Service.IsShown);
    }

    [Fact]
    public void Pressing_a_tab_reopens_the_menu_on_that_group_and_stores_it()
    {
        using var debug = new DebugHub(activeGroup: "Tools");
        debug.Service.RegisterGenericKey("Tools", "A", () => { });
        debug.Chord();
        debug.SettleMenu();

        // Tab 0 is Currency; one frame after the tap the menu is showing again, now with that
        // group.
        debug.Hub.Host.Tap(DebugHub.Button(0, 0));
        debug.Hub.Host.Step();

        Assert.True(debug.Service.IsShown);
        Assert.Equal(CurrencyInventoryService.DebugGroup, Preferences.GetString(DebugService.ActiveGroupKey));
        // Labels returns the text as it was set, so the superscript tags are still in it, unlike
        // in the texts read from the drawn frame.
        Assert.Equal(["Set 0\nCoins", "+1 K\nCoins", "+1 M\nCoins", "+10<sup>9</sup>\nCoins", "+10<sup>12</sup>\nCoins"], debug.Labels(CurrencyInventoryService.DebugGroup));
    }

    [Fact]
    public void Every_provider_adds_its_group_at_start_up_and_removes_it_when_the_service_ends_which_also_destroys_the_panel()
    {
        // registerFirst runs before the debug service is registered and initialised, so the
        // provider is already in place when the service collects the groups.
        using var debug = new DebugHub(registerFirst: hub => hub.Context.Services!.Register(new ToolsProvider()));
        Assert.Equal(["Currency", "Tools"], debug.Service.GroupNames);
        debug.Chord();
        debug.SettleMenu();
        // Kept in a local because the service drops its reference on ending, and the destroyed
        // panel could then no longer be examined.
        var panel = debug.Panel!;

        debug.Service.DeInitialize();
        debug.Hub.Host.Step();

        Assert.Empty(debug.Service.GroupNames);
        Assert.True(panel.IsDestroyed);
        Assert.Null(debug.Panel);
    }

    [Fact]
    public void The_players_data_owner_adds_its_account_group_through_the_same_menu()
    {
        // The user service is registered ahead of the debug service, and its group is the stored
        // active one, so it is the second entry of GetGroups.
        using var debug = new DebugHub(activeGroup: Quillmar.Framework.UserData.User.DebugGroup, registerFirst: hub => hub.Context.Services!.Register(Quillmar.Framework.UserData.User.CreateUser()));

        var groups = debug.Service.GetGroups();

        Assert.Equal([CurrencyInventoryService.DebugGroup, Quillmar.Framework.UserData.User.DebugGroup], debug.Service.GroupNames);
        Assert.Equal([Quillmar.Framework.UserData.User.ClearButton], ((DebugButtonsGroup)groups[1]).Actions.Select(a => a.ActionName));
    }

    /// <summary>
    /// The smallest possible provider: registering its one button creates the group, and
    /// unregistering removes that group by name.
    /// </summary>
    private sealed class ToolsProvider : Quillmar.Framework.UserData.Debug.IDebugCommandsProvider
    {
        public void RegisterDebugCommands(Quillmar.Framework.UserData.Debug.IDebugService debugService) => debugService.RegisterGenericKey("Tools", "Go", () => { });

        public void UnregisterDebugCommands(Quillmar.Framework.UserData.Debug.IDebugService debugService) => debugService.RemoveGroup("Tools");
    }
}
