/*
 * Pins what the holder keeps beyond the plain order of requests: visibility under transparent
 * screens, input blocking, the back key, failures, show and hide handles, show data and tear-down.
 * Requests only queue work, so a test makes them, steps the host with Settle until the queue is
 * idle, and then reads the stack, hooks and flags. Hooks pile up over the life of a scene and are
 * cleared where only later ones matter. Tests that provoke logged failures call AllowErrors first
 * and look the messages up in Host.Errors.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Framework.Screens.Core;

namespace Quillmar.Framework.Screens.Tests;

public sealed class ScreenHolderStateTests
{
    [Fact]
    public void A_transparent_top_keeps_the_opaque_screen_under_it_visible_and_hides_the_rest_on_the_stack()
    {
        using var scene = new ScreenScene();
        // From the bottom the stack is opaque C, opaque A, transparent top. A shows through the
        // top and stays visible, while C lies under an opaque screen and is hidden without leaving
        // the stack.
        scene.Holder.Show(CScreen.ID);
        scene.Holder.Show(AScreen.ID);
        scene.Holder.Show(TransparentScreen.ID);
        scene.Settle();

        Assert.Equal("C A Transparent", scene.Stack);
        Assert.True(scene.Screen<TransparentScreen>().IsVisible);
        Assert.True(scene.Screen<AScreen>().IsVisible);
        Assert.False(scene.Screen<CScreen>().IsVisible);
        Assert.True(scene.Screen<CScreen>().IsOnStack);
        Assert.True(scene.Host.IsDrawn("**/AScreen"));
        Assert.False(scene.Host.IsDrawn("**/CScreen"));
    }

    [Fact]
    public void The_stack_transparency_turns_false_with_the_first_opaque_screen_and_back_when_only_transparent_ones_remain()
    {
        using var scene = new ScreenScene();
        scene.Holder.Empty = true;
        var told = new List<string>();
        var first = new Receiver("first", told);
        var second = new Receiver("second", told);
        scene.Holder.RegisterTransparency(first);
        scene.Holder.RegisterTransparency(second);
        scene.Holder.RegisterTransparency(first);
        // Registering tells the receiver the current state at once, true for an empty stack, and
        // does so again for one already registered.
        Assert.Equal(["first True", "second True", "first True"], told);
        told.Clear();

        scene.Holder.Show(TransparentScreen.ID);
        scene.Settle();
        // A transparent screen on an empty stack leaves the state true, so nobody is told.
        Assert.Empty(told);
        scene.Holder.Show(AScreen.ID);
        scene.Holder.Show(BScreen.ID);
        scene.Settle();
        // Although "first" was registered twice it is told once, after "second". A and B are both
        // opaque, but only the first of them changes the state.
        Assert.Equal(["second False", "first False"], told);

        // Closing B and A leaves only the transparent screen, so the state turns true again, told
        // once to either receiver.
        scene.Holder.CloseUntil(TransparentScreen.ID);
        scene.Settle();
        Assert.Equal(["second False", "first False", "second True", "first True"], told);

        scene.Holder.UnregisterTransparency(second);
        scene.Holder.Show(AScreen.ID);
        scene.Settle();
        Assert.Equal("first False", told[^1]);
    }

    [Fact]
    public void Input_stays_blocked_while_any_ticket_lives_and_during_a_run()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(AScreen.ID);
        scene.Host.Step();
        Assert.True(scene.Blocker.Object.ActiveSelf);
        // During a run the blocker lies over the screen, so the tap cannot reach the button and
        // Tap throws.
        Assert.Throws<TapFailedException>(() => scene.Host.Tap("**/AScreen/Close"));
        scene.Settle();
        Assert.False(scene.Blocker.Object.ActiveSelf);

        var first = scene.Holder.GetInputBlockingTicket();
        var second = scene.Holder.GetInputBlockingTicket();
        first.Dispose();
        // A second Dispose of the same ticket must not count again, or the two calls would use up
        // both tickets and lift the block while the second still lives.
        first.Dispose();
        Assert.True(scene.Blocker.Object.ActiveSelf);
        // The last sibling is drawn over the others, so the blocker must hold the highest index to
        // catch input.
        Assert.Equal(scene.Canvas.Transform.ChildCount - 1, scene.Blocker.Transform.SiblingIndex);
        scene.Host.Step();
        Assert.Throws<TapFailedException>(() => scene.Host.Tap("**/AScreen/Close"));

        second.Dispose();
        scene.Host.Step();
        Assert.False(scene.Blocker.Object.ActiveSelf);
        scene.Host.Tap("**/AScreen/Close");
        var image = scene.Blocker.GetComponent<Quillmar.Engine.UI.Image>()!;
        // Alpha 0 makes the image invisible, while RaycastTarget still lets it catch taps.
        Assert.Equal((new Quillmar.Engine.Mathematics.Color(1f, 0f, 1f, 0f), true, false), (image.Color, image.RaycastTarget, image.Maskable));
    }

    [Fact]
    public void The_back_key_closes_the_top_screen_but_is_ignored_while_a_screen_fades_in()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(AScreen.ID);
        scene.Settle();
        scene.Holder.Show(BScreen.ID);
        // The key arrives while B is still being shown. It must be dropped and not kept for later:
        // after settling, B is still on the stack.
        scene.Host.Key(Key.Escape);
        scene.Host.Step();
        Assert.True(scene.Holder.IsProcessing);
        scene.Settle();
        Assert.Equal("A B", scene.Stack);

        scene.Host.Key(Key.Escape);
        scene.Host.Step();
        scene.Settle();
        Assert.Equal("A", scene.Stack);

        // A is the only screen left and Empty is false, so the back key calls OnCloseLastScreen
        // and leaves A on the stack.
        scene.Hooks.Clear();
        scene.Host.Key(Key.Escape);
        scene.Host.Step();
        scene.Settle();
        Assert.Equal(["last"], scene.Hooks);

        scene.Holder.SetBackAction(false);
        scene.Hooks.Clear();
        scene.Host.Key(Key.Escape);
        scene.Host.Step();
        Assert.Empty(scene.Hooks);
    }

    [Fact]
    public void A_failing_load_or_fade_is_logged_with_the_screen_and_later_requests_are_still_worked()
    {
        using var scene = new ScreenScene();
        scene.Host.AllowErrors();
        scene.Holder.Show(AScreen.ID);
        scene.Settle();
        // Three requests share one queue: one whose set-up throws, one that no table knows, and a
        // sound one that proves the queue goes on after both failures.
        var broken = scene.Holder.Show(ThrowingScreen.ID);
        var unknown = scene.Holder.Show(NotInAnyTable.ID);
        var next = scene.Holder.Show(BScreen.ID);
        scene.Settle(broken.WaitForShow(), unknown.WaitForHide(), next.WaitForShow());

        // ThrowingScreen fails after its object was made, so the handle still yields a screen,
        // though off the stack. The unknown screen never had an object and yields null.
        Assert.False(Done.Value(broken.WaitForShow())!.IsOnStack);
        Assert.Null(Done.Value(unknown.WaitForShow()));
        Assert.Equal("A B", scene.Stack);
        Assert.Contains(scene.Host.Errors, e => e.Message.Contains(typeof(ThrowingScreen).FullName!, StringComparison.Ordinal) && e.Message.Contains("set-up broke", StringComparison.Ordinal));
        Assert.Contains(scene.Host.Errors, e => e.Message.Contains($"No screen table knows the screen {typeof(NotInAnyTable).FullName}", StringComparison.Ordinal));
        Assert.False(scene.Overlay.IsShowing);
        Assert.False(scene.Overlay.Object.ActiveSelf);
        Assert.False(scene.Blocker.Object.ActiveSelf);

        // B and C are both set to throw from their fade in, and then a close, a show and another
        // close run as one queue. The failures may not stop it: "A B C" loses C, gains it again
        // and loses B, which leaves "A C".
        scene.Screen<BScreen>().ThrowOnFadeIn = true;
        scene.Holder.Show(CScreen.ID);
        scene.Settle();
        scene.Screen<CScreen>().ThrowOnFadeIn = true;
        scene.Holder.Close(CScreen.ID);
        var again = scene.Holder.Show(CScreen.ID);
        var close = scene.Holder.Close(BScreen.ID).WaitForFinish();
        scene.Settle(again.WaitForShow(), close);
        Assert.Contains(scene.Host.Errors, e => e.Message.Contains("fade in broke", StringComparison.Ordinal));
        Assert.Equal("A C", scene.Stack);

        scene.Screen<CScreen>().ThrowOnFadeOut = true;
        // C is already on top, so this show changes nothing on the stack, but its handle gives a
        // task that ends when C leaves.
        var leaving = scene.Holder.Show(CScreen.ID).WaitForHide();
        scene.Holder.Close(CScreen.ID);
        scene.Holder.Show(DScreen.ID);
        scene.Settle(leaving);
        Assert.Contains(scene.Host.Errors, e => e.Message.Contains("fade out broke", StringComparison.Ordinal));
        // A failed fade out must still finish the hide; otherwise C would stay active and the wait
        // for its hiding would not end.
        Assert.False(scene.Screen<CScreen>().Object.ActiveSelf);
        Assert.Equal("A D", scene.Stack);
        // The failures were reported through the log, and none was left behind in a task that
        // nobody looked at.
        Assert.Empty(scene.Host.UnobservedFailures);
    }

    [Fact]
    public void A_show_whose_setup_fails_leaves_no_invisible_screen_on_top()
    {
        using var scene = new ScreenScene();
        scene.Host.AllowErrors();
        scene.Holder.Show(AScreen.ID);
        scene.Holder.Show(BScreen.ID);
        // The screen never reaches the stack, yet WaitForHide must end, or a caller waiting for it
        // to go would hang.
        var broken = scene.Holder.Show(BrokenSetupScreen.ID).WaitForHide();
        scene.Settle(broken);

        Assert.Equal("A B", scene.Stack);
        Assert.Contains(scene.Host.Errors, e => e.Message.Contains("setup broke", StringComparison.Ordinal));
        Assert.Same(scene.Screen<BScreen>(), scene.Holder.GetTopOnStack());
        // The tap gets through only if no invisible screen or blocker has been left over B.
        scene.Host.Tap("**/BScreen/Close");
        scene.Settle();
        Assert.Equal("A", scene.Stack);
    }

    [Fact]
    public void WaitForShow_ends_when_the_request_was_worked_and_WaitForHide_when_the_screen_left_the_stack()
    {
        using var scene = new ScreenScene();
        var operation = scene.Holder.Show(AScreen.ID);
        var shown = operation.WaitForShow();
        var hidden = operation.WaitForHide();
        // Show only queues the request, so nothing can be complete before a frame is stepped.
        Assert.False(shown.IsCompleted);
        scene.Host.StepUntil(() => shown.IsCompleted, 5);
        Assert.True(scene.Screen<AScreen>().IsVisible);
        // Asking the handle again after the show gives a completed task with the same screen.
        Assert.Same(scene.Screen<AScreen>(), Done.Value(operation.WaitForShow()));

        scene.Holder.Show(BScreen.ID);
        scene.Settle();
        var screenWait = scene.Screen<AScreen>().WaitForShow();
        scene.Host.Step(5);
        // A is covered by B. It has not left the stack, so the handle's hide wait goes on, and it
        // is not visible, so the screen's own show wait goes on too.
        Assert.False(hidden.IsCompleted);
        Assert.False(screenWait.IsCompleted);

        // Without this the last screen could not be closed, and the hide wait below would not end.
        scene.Holder.Empty = true;
        scene.Holder.CloseUntil(AScreen.ID);
        scene.Settle(screenWait);
        // Uncovering A ends the wait for its show but not the one for its hide, which needs the
        // Close that follows.
        Assert.False(hidden.IsCompleted);
        scene.Holder.Close(AScreen.ID);
        scene.Settle(hidden);
        Assert.Same(scene.Screen<AScreen>(), Done.Value(hidden));
        // A wait for hiding that starts after the screen has gone is complete at once.
        Assert.True(scene.Screen<AScreen>().WaitForHide().IsCompleted);
    }

    [Fact]
    public void Show_data_lives_in_one_object_per_record_and_is_reset_after_each_setup()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(AScreen.ID);
        scene.Holder.Show(DataScreen.ID, "first");
        scene.Settle();
        // The handle returned by Show is the record itself, which the cast uses to reach its data
        // object. DataScreen is already on top, so this text is dropped and never reaches
        // Received.
        var record = (ScreenItem<Quillmar.Framework.Core.IContext, DataScreen>)scene.Holder.Show(DataScreen.ID, "ignored, already on top");
        var data = Assert.IsType<ScreenData<string>>(record.ScreenData);
        scene.Settle();
        scene.Holder.Close(DataScreen.ID);
        scene.Holder.Show(DataScreen.ID, "second");
        scene.Settle();

        Assert.Equal(["first", "second"], scene.Screen<DataScreen>().Received);
        Assert.Same(data, record.ScreenData);
        // The record reuses one data object but empties it after the setup, so a text is not held
        // on to between shows.
        Assert.Null(data.Data1);
        // Inactive objects are searched too, so a second copy made by the repeated show would be
        // found even when hidden.
        Assert.Single(scene.Holder.ScreenRootTransform!.Object.GetComponentsInChildren<DataScreen>(includeInactive: true));
    }

    [Fact]
    public void Two_requests_for_one_record_share_its_pending_state_and_the_later_wins()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(AScreen.ID);
        var first = scene.Holder.Show(DataScreen.ID, "one");
        var second = scene.Holder.Show(DataScreen.ID, "two", addOnTop: false);
        // Both calls hit the same record before a frame runs, so the second overwrites text and
        // position. DataScreen is then set up once, with "two", and placed below A.
        Assert.Same(first, second);
        scene.Settle();

        Assert.Equal("Data A", scene.Stack);
        Assert.Equal(["two"], scene.Screen<DataScreen>().Received);
    }

    [Fact]
    public void A_screen_under_a_closing_top_is_shown_at_once_and_updated_while_visible()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(AScreen.ID);
        scene.Holder.Show(BScreen.ID);
        scene.Settle();
        var below = scene.Screen<AScreen>().Updates;
        scene.Host.Step(3);
        // Updates sums the passed time, so an equal value means that covered A received no update
        // in these three frames.
        Assert.Equal(below, scene.Screen<AScreen>().Updates);

        scene.Holder.Close(BScreen.ID);
        // One frame after the close A is already visible, while B is still active because its fade
        // out takes three frames.
        scene.Host.Step();
        Assert.True(scene.Screen<AScreen>().IsVisible);
        Assert.True(scene.Host.IsActive("**/BScreen"));
        scene.Settle();
        scene.Host.Step(3);
        Assert.True(scene.Screen<AScreen>().Updates > below);
    }

    [Fact]
    public void De_initialising_hides_every_stacked_screen_and_de_initialises_every_record()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(AScreen.ID);
        scene.Holder.Show(WidgetScreen.ID);
        scene.Settle();
        scene.Hooks.Clear();
        scene.Holder.TearDown();

        // A was already hidden under Widget, so only Widget logs a hide. There is no "~out" entry,
        // and no frame is stepped: tear-down hides at once without a fade.
        Assert.Equal(["Widget-", "WidgetScreen.DeInitialize"], scene.Hooks);
        Assert.False(scene.Screen<WidgetScreen>().IsOnStack);
        // The list of records is left as it was; it is the screen's IsOnStack flag that turns
        // false.
        Assert.Equal("A Widget", scene.Stack);
    }

    [Fact]
    public async Task Pre_initialising_loads_without_showing_and_an_adopted_instance_is_refused_twice()
    {
        using var scene = new ScreenScene();
        var loading = scene.Holder.PreInit<AScreen>(AScreen.ID);
        scene.Settle(loading);
        var screen = Done.Value(loading);
        Assert.NotNull(screen);
        Assert.False(screen!.Object.ActiveSelf);
        Assert.Equal(string.Empty, scene.Stack);

        var adopted = scene.Screen<AScreen>();
        // PreInit has already made a record for this id, so adopting an instance under it is
        // refused, even though it is the very same object.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => scene.Holder.Adopt(AScreen.ID, adopted));
        Assert.Equal($"{typeof(AScreen).FullName}  already registered !", error.Message);
    }

    /// <summary>
    /// Writes into a list shared by the receivers, so that the order between them can be compared
    /// as well.
    /// </summary>
    private sealed class Receiver(string name, List<string> told) : IScreenTransparency
    {
        public void SetTransparency(bool transparent) => told.Add($"{name} {transparent}");
    }
}

/// <summary>A screen no screen table knows.</summary>
internal sealed class NotInAnyTable : LoggedScreen<NotInAnyTable>;
