/*
 * Drives the testers' menu panel on a headless host with simulated keys, taps and frame steps,
 * then reads back what was drawn and what received the input. Each panel test builds its own
 * DebugHub, presses Chord, which leaves Ctrl and Shift held, and calls SettleMenu so that the
 * first load is over before the panel is touched. From then on a bare D press toggles the menu,
 * and a frame has to be stepped before the effect can be read. The stored active group decides
 * which block stands under the tab row. The timer label is checked apart from all this, on a bare
 * host with a fixed clock.
 */
using _App.Hub.Scripts.Debug;
using _App.Hub.Tests.Fixtures;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Game.Commands;

namespace _App.Hub.Tests.Scripts.Debug;

public sealed class DebugPanelTests
{
    [Fact]
    public void Showing_the_panel_twice_builds_each_block_once_and_draws_the_tab_row_and_the_coin_buttons()
    {
        using var debug = new DebugHub(activeGroup: "Currency");
        debug.Chord();
        debug.SettleMenu();

        // The chord has already shown the panel, so this second Show would leave more than two
        // blocks if it added new ones beside the old.
        debug.Panel!.Show();
        debug.Hub.Host.Step();

        var content = debug.Hub.Host.Find("**/DebugScreen/Scroll/Content")!;
        Assert.Equal(2, content.Transform.ChildCount);
        Assert.Equal(["Groups", "Currency"], content.GetComponentsInChildren<DebugGroupButtonsHolder>().Select(b => b.GroupName));
        var texts = debug.Hub.Host.Texts();
        // The superscript markup is drawn, not printed.
        Assert.Contains("+1012\nCoins", texts);
        // The label is "+10<sup>9</sup>"; without its tags the digits run together as 109, just as
        // the twelfth power reads 1012.
        Assert.Contains("+109\nCoins", texts);
        Assert.Contains("Set 0\nCoins", texts);
        // Block 1 is the coin group and index 4 its fifth and last button, so the far end of the
        // block is drawn as well.
        Assert.True(debug.Hub.Host.IsDrawn(DebugHub.Button(1, 4)));
    }

    /// <summary>
    /// A negative duration means the event still runs, while 0 already counts as finished, so the
    /// boundary lies between -1 and 0; 12.5 checks that the fraction is kept.
    /// </summary>
    public static TheoryData<double, string> Durations => new()
    {
        { -1, "Running" },
        { 0, "Finished 0[ms]" },
        { 12.5, "Finished 12.5[ms]" },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void A_journal_card_shows_whether_its_event_still_runs_and_writes_its_data_with_a_missing_value_as_empty(double duration, string state)
    {
        using var debug = new DebugHub(activeGroup: DebugService.CommandsGroupName);
        using var journal = new EventJournal();
        var info = new EventInfo { Name = "FirstEnterToMainScreen", Color = new Color(0.2f, 0.8f, 0.3f, 1f) };
        info.Data["Priority"] = 3;
        // The key with a null value must keep its line, written as "Condition: " with nothing
        // after it.
        info.Data["Condition"] = null!;
        info.AdditionalData["Note"] = "kept";
        journal.RecordEventOnce(info);
        // Set after the event was recorded, so the card can show it only if the journal holds on
        // to this same object.
        info.DurationMs = duration;

        debug.Chord();
        debug.SettleMenu();

        var card = debug.Hub.Host.FindComponent<DebugEventInfo>("**/DebugScreen/Scroll/Content/JournalBlock/Content/DebugEventInfo")!;
        Assert.Equal("FirstEnterToMainScreen", card.CaptionText);
        Assert.Equal(state, card.SubCaption);
        Assert.Equal("Priority: 3" + Environment.NewLine + "Condition: ", card.Description);
        Assert.Equal("Note: kept", card.Description2);
        Assert.Contains(state, debug.Hub.Host.Texts());
    }

    [Fact]
    public void The_journal_announced_after_start_up_is_listed_again_when_the_menu_reopens()
    {
        using var debug = new DebugHub(activeGroup: DebugService.CommandsGroupName);
        debug.Chord();
        debug.SettleMenu();
        // No journal exists yet, so its group is missing although it is the stored active one.
        Assert.DoesNotContain(DebugService.CommandsGroupName, debug.Service.GroupNames);

        using var journal = new EventJournal();
        journal.RecordEventOnce(new EventInfo { Name = "EnterToMainScreen" });
        // Ctrl and Shift are still down from Chord, so this D closes the menu and the next one
        // opens it, which lists the groups afresh.
        debug.Hub.Host.Key(Key.D);
        debug.Hub.Host.Step();
        debug.Hub.Host.Key(Key.D);
        debug.Hub.Host.Step();
        Assert.Equal(["Currency", DebugService.CommandsGroupName], debug.Labels(DebugService.TabGroupName));
        // Tab 1 is the journal's group; the tap makes it the active one, and only then is its card
        // among the drawn texts.
        debug.Hub.Host.Tap(DebugHub.Button(0, 1));
        debug.Hub.Host.Step();

        Assert.Contains("EnterToMainScreen", debug.Hub.Host.Texts());
    }

    [Fact]
    public void Closing_half_way_down_and_reopening_restores_the_scroll_position_after_two_frames()
    {
        using var debug = new DebugHub(activeGroup: "Long");
        // Sixty buttons make the content long enough to scroll, without which a position of 0.5
        // would mean nothing.
        for (var i = 0; i < 60; i++)
        {
            debug.Service.RegisterGenericKey("Long", "Button " + i, () => { });
        }

        debug.Chord();
        debug.SettleMenu();
        debug.Hub.Host.Step(2);
        var scroll = debug.Panel!.ScrollView!;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 0.01f);
        scroll.VerticalNormalizedPosition = 0.5f;
        debug.Hub.Host.Step();

        debug.Hub.Host.Tap("**/DebugScreen/Header/Close");
        debug.Hub.Host.Step();
        Assert.False(debug.Service.IsShown);
        Assert.Equal(0.5f, debug.Panel.LastKnownPosition, 0.01f);
        // Moved to the other end while hidden, so the 0.5 read at the end can come only from
        // LastKnownPosition and not from a scroll view that simply kept its value.
        scroll.VerticalNormalizedPosition = 0f;
        debug.Panel.Show();
        debug.Hub.Host.Step();
        // After one frame the position is still the 0 set above; the second frame brings the
        // remembered one back.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 0.01f);
        debug.Hub.Host.Step();

        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 0.01f);
    }

    [Fact]
    public void Escape_closes_the_panel_and_never_reaches_the_screen_behind_it()
    {
        using var debug = new DebugHub(activeGroup: "Currency");
        debug.Hub.Holder.Show(WalletScreen.ID);
        debug.Hub.Settle();
        debug.Chord();
        debug.SettleMenu();

        debug.Hub.Host.Key(Key.Escape);
        // Five frames give a key press that leaked through time to close the wallet screen before
        // the stack is checked.
        debug.Hub.Host.Step(5);

        Assert.False(debug.Service.IsShown);
        Assert.NotNull(debug.Hub.Holder.GetOnStack<WalletScreen>(onlyTopPosition: true));
        // With the panel gone the same key does close the wallet screen, which proves that the
        // screen would have reacted to the first press had it arrived.
        debug.Hub.Host.Key(Key.Escape);
        debug.Hub.Host.Step(2);
        debug.Hub.Settle();
        Assert.Null(debug.Hub.Holder.GetTopOnStack());
    }

    [Fact]
    public void A_command_closes_the_panel_and_its_tap_reaches_nothing_behind_until_a_frame_has_passed()
    {
        using var debug = new DebugHub(activeGroup: "Currency");
        debug.Hub.Holder.Show(WalletScreen.ID);
        debug.Hub.Settle();
        debug.Chord();
        debug.SettleMenu();

        // Taken while the button is still there, since the same point is tested again once the
        // panel has closed.
        var point = debug.Hub.Host.ScreenCentreOf(DebugHub.Button(1, 0));
        debug.Hub.Host.PointerDown(point);
        debug.Hub.Host.Step();
        debug.Hub.Host.PointerUp(point);
        debug.Hub.Host.Step();

        Assert.False(debug.Service.IsShown);
        // In the frame of the release the panel is already closed, yet a blocker still covers the
        // point; one frame later it is gone.
        Assert.NotNull(debug.Hub.Host.HitTest(point)?.Object.GetComponent<Quillmar.Framework.Screens.InputBlocker>());
        debug.Hub.Host.Step();
        Assert.Null(debug.Hub.Host.HitTest(point)?.Object.GetComponent<Quillmar.Framework.Screens.InputBlocker>());
    }

    [Fact]
    public void An_empty_group_gets_no_tab_until_it_has_something_to_show()
    {
        using var debug = new DebugHub(activeGroup: DebugService.CommandsGroupName);
        using var journal = new EventJournal();
        debug.Chord();
        debug.SettleMenu();
        // GroupNames lists the registered groups, the empty one included, while the tab row leaves
        // out a group with nothing to show.
        Assert.Contains(DebugService.CommandsGroupName, debug.Service.GroupNames);
        Assert.Equal(["Currency"], debug.Labels(DebugService.TabGroupName));

        journal.RecordEventOnce(new EventInfo { Name = "EnterToMainScreen" });
        debug.Hub.Host.Key(Key.D);
        debug.Hub.Host.Step();
        debug.Hub.Host.Key(Key.D);
        debug.Hub.Host.Step();
        Assert.Equal(["Currency", DebugService.CommandsGroupName], debug.Labels(DebugService.TabGroupName));
    }

    [Fact]
    public void The_panel_lies_over_the_screens_and_takes_their_taps()
    {
        using var debug = new DebugHub(activeGroup: "Currency");
        debug.Hub.Holder.Show(WalletScreen.ID);
        debug.Hub.Settle();
        debug.Chord();
        debug.SettleMenu();

        var hit = debug.Hub.Host.HitTest(new Vector2(640, 360));

        Assert.NotNull(hit);
        // The search goes up from whatever graphic was hit, so any part of the panel counts and a
        // part of the wallet screen does not.
        Assert.NotNull(hit.Graphic!.Object.GetComponentInParent<InstaCodesScreenView>());
    }
}

public sealed class TimerDebugWidgetTests
{
    [Fact]
    public void The_timer_label_draws_nothing_until_it_is_given_a_time_service_then_the_time_in_the_invariant_culture()
    {
        using var host = HeadlessHost.Start();
        var widget = new SceneObject("Timer").AddComponent<TimerDebugWidget>();
        host.Step();
        Assert.DoesNotContain(host.Texts(), t => t.StartsWith("Time: ", StringComparison.Ordinal));

        widget.SetTimer(new FixedTime());
        host.Step();

        // The invariant culture puts the month first and uses a 24-hour clock, so the expected
        // text does not depend on the machine's own culture.
        Assert.Contains("Time: 12/24/2026 18:30:05", host.Texts());
    }

    private sealed class FixedTime : Quillmar.Framework.Utilities.ITimeService
    {
        public DateTime Now => new(2026, 12, 24, 18, 30, 5, DateTimeKind.Local);

        public DateTime UtcNow => Now.ToUniversalTime();

        public float Time => 0f;
    }
}
