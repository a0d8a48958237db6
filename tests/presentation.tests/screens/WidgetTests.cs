/*
 * Checks which life-cycle calls a widget inside a screen receives, and in what order, while the
 * screen is shown, covered, closed or pre-initialised. The tests build a ScreenScene, ask its
 * holder to show or close screens, and let the scene settle before they look at the result. The
 * logging widgets write down their own calls, so comparing the whole ordered list catches a
 * missing, repeated or misplaced call. Where a test makes or destroys widgets itself, it goes
 * through the screen's provider, which also holds the collection of registered widgets.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Core;

namespace Quillmar.Framework.Screens.Tests;

public sealed class WidgetTests
{
    [Fact]
    public void Template_widgets_are_set_up_once_and_follow_every_show_and_hide_of_their_screen()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(WidgetScreen.ID);
        scene.Settle();
        var screen = scene.Screen<WidgetScreen>();
        var outer = screen.Object.GetComponentsInChildren<LoggedWidget>(includeInactive: true)[0];
        // Covering and uncovering the screen must add only "hide covered" and a second "show" to
        // the log; another "init" or "setup" would mean the widgets were set up again on return.
        scene.Holder.Show(AScreen.ID);
        scene.Settle();
        scene.Holder.Close(AScreen.ID);
        scene.Settle();

        Assert.IsType<TestContext>(screen.Context);
        Assert.Equal(["init", "setup", "show", "hide covered", "show"], outer.Calls);
    }

    [Fact]
    public void A_widget_made_before_the_first_show_gets_its_setup_with_the_show_and_one_made_after_at_once()
    {
        using var scene = new ScreenScene();
        var loading = scene.Holder.PreInit<WidgetScreen>(WidgetScreen.ID);
        scene.Settle(loading);
        var screen = Done.Value(loading)!;
        var provider = Provider(scene);
        var template = screen.Object.GetComponentsInChildren<LoggedWidget>(includeInactive: true)[1];

        var early = provider.InstantiateWidget(template, screen.Transform);
        Assert.Equal(["init"], early.Calls);
        scene.Holder.Show(WidgetScreen.ID);
        scene.Settle();
        Assert.Equal(["init", "setup", "show"], early.Calls);

        // The screen is already visible here, so setup has no show to wait for and runs within the
        // make call. No "show" has been logged by the time the list is compared.
        var late = provider.InstantiateWidget(template, screen.Transform);
        Assert.Equal(["init", "setup"], late.Calls);
    }

    [Fact]
    public void A_synchronous_make_of_a_widget_with_an_asynchronous_initialiser_logs_an_error_and_finishes_later()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(WidgetScreen.ID);
        scene.Settle();
        var screen = scene.Screen<WidgetScreen>();
        var template = SceneObject.CreateUi("Slow", screen.Transform).AddComponent<SlowWidget>();
        var provider = Provider(scene);
        scene.Host.AllowErrors();

        var copy = provider.InstantiateWidget(template, screen.Transform);
        Assert.Equal(["init"], copy.Calls);
        Assert.Contains(scene.Host.Errors, e => e.Message == "You are Initializing Widget with Async Init by sync call. It might cause some issues!!! Use InstantiateWidgetAsync!!!");
        // The initialiser needs frames to finish and setup must follow it, which is why the list
        // held "init" alone right after the call.
        scene.Host.Step(3);
        Assert.Equal(["init", "init done", "start", "setup"], copy.Calls);

        // Counted after the expected error, so the equal count at the end proves that the
        // asynchronous make logged no further one.
        var errors = scene.Host.Errors.Count;
        var waiting = provider.InstantiateWidgetAsync(template, screen.Transform);
        Assert.False(waiting.IsCompleted);
        scene.Settle(waiting);
        Assert.Equal(["init", "init done", "start", "setup"], Done.Value(waiting).Calls);
        Assert.Equal(errors, scene.Host.Errors.Count);
    }

    [Fact]
    public void Destroying_a_widget_hides_cleans_up_and_unregisters_every_nested_widget_then_destroys_the_object_once()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(WidgetScreen.ID);
        scene.Settle();
        var screen = scene.Screen<WidgetScreen>();
        var widgets = screen.Object.GetComponentsInChildren<LoggedWidget>(includeInactive: true);
        var record = Provider(scene);
        var before = record.Widgets.Count;

        record.DestroyWidget(widgets[0]);
        scene.Host.Step();

        Assert.All(widgets, w => Assert.Equal(["init", "setup", "show", "hide", "cleanup", "deinit"], w.Calls));
        // One call on the outer widget must remove two registrations, its own and that of the
        // widget nested in it.
        Assert.Equal(before - 2, record.Widgets.Count);
        Assert.True(widgets[0].Object.IsDestroyed);
        Assert.Null(screen.Transform.FindChild("Nest"));
    }

    [Fact]
    public void The_close_button_listens_exactly_while_its_screen_is_visible_and_closes_it()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(AScreen.ID);
        scene.Holder.Show(BScreen.ID);
        scene.Settle();
        var closeA = scene.Screen<AScreen>().Object.GetComponentInChildren<CloseButtonWidget>(includeInactive: true)!;
        var closeB = scene.Screen<BScreen>().Object.GetComponentInChildren<CloseButtonWidget>(includeInactive: true)!;
        // BScreen lies over AScreen, so only the upper button may listen; the counts swap once B
        // is closed.
        Assert.Equal(0, closeA.Button!.Clicked.ListenerCount);
        Assert.Equal(1, closeB.Button!.Clicked.ListenerCount);
        Assert.Same(closeB.Button.TargetGraphic, closeB.ButtonImage);

        scene.Host.Tap("**/BScreen/Close");
        scene.Settle();
        Assert.Equal("A", scene.Stack);
        Assert.Equal(1, closeA.Button.Clicked.ListenerCount);
        Assert.Equal(0, closeB.Button.Clicked.ListenerCount);

        scene.Holder.Show(BScreen.ID);
        scene.Settle();
        // Nothing settles between these three requests, so a repeated close and a show overlap.
        // The end state must still be a single listener, B once on the stack and full alpha.
        scene.Holder.Close(BScreen.ID);
        scene.Holder.Close(BScreen.ID);
        scene.Holder.Show(BScreen.ID);
        scene.Settle();
        Assert.Equal(1, closeB.Button.Clicked.ListenerCount);
        Assert.Equal("A B", scene.Stack);
        Assert.Equal(1f, scene.Screen<BScreen>().CanvasGroup!.Alpha);
    }

    /// <summary>
    /// Works as soon as the screen exists, even before its first show, as after PreInit. The cast
    /// throws if the screen's provider has other type arguments.
    /// </summary>
    private static ScreenItem<IContext, WidgetScreen> Provider(ScreenScene scene) =>
        (ScreenItem<IContext, WidgetScreen>)scene.Screen<WidgetScreen>().Provider!;
}
