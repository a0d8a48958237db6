/*
 * Fixes the order in which AppEventsHandler calls its listeners and the moment at which adding or
 * removing one takes effect. Update listeners may change the list during a pass, with removals
 * held back until the pass ends, while state listeners are removed at once and may not be added
 * during a delivery. The tests register Listener objects, drive the hub by hand, and compare the
 * shared log with the expected call order.
 */
using Quillmar.Framework.Core;
using Quillmar.Game;

namespace Quillmar.Framework.Tests.Events;

public class AppEventsHandlerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so the log and the hub start out
    /// empty.
    /// </summary>
    private readonly List<string> m_Log = [];
    private readonly AppEventsHandler m_Hub = new();

    [Fact]
    public void Listener_added_during_a_pass_is_updated_in_that_pass_after_the_listed_ones()
    {
        var late = new Listener("late", m_Log);
        m_Hub.AddUpdateable(new Listener("a", m_Log) { OnUpdateAction = () => m_Hub.AddUpdateable(late) });
        m_Hub.AddUpdateable(new Listener("b", m_Log));

        m_Hub.OnUpdate();

        Assert.Equal(["a", "b", "late"], m_Log);
    }

    /// <summary>
    /// A removal is only noted at first. The first pass still calls the listener and drops it at
    /// the end, so the second pass logs nothing.
    /// </summary>
    [Fact]
    public void Removal_between_frames_pins_one_more_update()
    {
        var listener = new Listener("a", m_Log);
        m_Hub.AddUpdateable(listener);
        m_Hub.RemoveUpdateable(listener);

        m_Hub.OnUpdate();
        m_Hub.OnUpdate();

        Assert.Equal(["a"], m_Log);
    }

    [Fact]
    public void Removal_during_a_pass_takes_effect_at_its_end_and_skips_nobody()
    {
        var b = new Listener("b", m_Log);
        // The action runs again in the second pass, when b is no longer listed, and that repeated
        // request must do no harm.
        m_Hub.AddUpdateable(new Listener("a", m_Log) { OnUpdateAction = () => m_Hub.RemoveUpdateable(b) });
        m_Hub.AddUpdateable(b);
        m_Hub.AddUpdateable(new Listener("c", m_Log));

        m_Hub.OnUpdate();
        m_Hub.OnUpdate();

        Assert.Equal(["a", "b", "c", "a", "c"], m_Log);
    }

    [Fact]
    public void A_listener_added_twice_needs_two_removals()
    {
        var listener = new Listener("a", m_Log);
        m_Hub.AddUpdateable(listener);
        m_Hub.AddUpdateable(listener);
        // One request takes away one listing: the first pass logs twice, the second once, which
        // makes three entries.
        m_Hub.RemoveUpdateable(listener);

        m_Hub.OnUpdate();
        m_Hub.OnUpdate();

        Assert.Equal(["a", "a", "a"], m_Log);
    }

    [Fact]
    public void Re_added_while_removal_is_pending_is_called_per_listing_then_stays_once()
    {
        var listener = new Listener("a", m_Log);
        m_Hub.AddUpdateable(listener);
        m_Hub.RemoveUpdateable(listener);
        // Adding again does not cancel the waiting removal. Two listings exist during the first
        // pass, one is dropped at its end, and the second pass makes the third call.
        m_Hub.AddUpdateable(listener);

        m_Hub.OnUpdate();
        m_Hub.OnUpdate();

        Assert.Equal(["a", "a", "a"], m_Log);
        Assert.Equal(1, m_Hub.UpdateableCount);
    }

    [Fact]
    public void Removing_an_unlisted_listener_changes_nothing_and_is_forgotten()
    {
        var listed = new Listener("a", m_Log);
        var stranger = new Listener("x", m_Log);
        m_Hub.AddUpdateable(listed);
        m_Hub.RemoveUpdateable(stranger);
        // This pass runs while stranger is unlisted and logs only a; the next one logs a and x.
        m_Hub.OnUpdate();
        m_Hub.AddUpdateable(stranger);

        m_Hub.OnUpdate();

        Assert.Equal(["a", "a", "x"], m_Log);
    }

    [Fact]
    public void A_throwing_listener_ends_the_pass_and_keeps_removals_pending()
    {
        var failing = new Listener("boom", m_Log) { OnUpdateAction = () => throw new InvalidOperationException("boom") };
        var gone = new Listener("gone", m_Log);
        m_Hub.AddUpdateable(gone);
        m_Hub.AddUpdateable(failing);
        m_Hub.AddUpdateable(new Listener("after", m_Log));
        m_Hub.RemoveUpdateable(gone);

        Assert.Throws<InvalidOperationException>(m_Hub.OnUpdate);

        Assert.Equal(["gone", "boom"], m_Log);
        // The exception leaves the pass before removals are carried out, so gone is still counted
        // together with the failing listener and the one never reached.
        Assert.Equal(3, m_Hub.UpdateableCount);
    }

    [Fact]
    public void State_events_reach_listeners_in_order_and_removal_is_immediate()
    {
        var a = new Listener("a", m_Log);
        var b = new Listener("b", m_Log);
        m_Hub.AddStateListener(a);
        m_Hub.AddStateListener(b);

        m_Hub.ApplicationPause(true);
        m_Hub.RemoveStateListener(a);
        m_Hub.ApplicationFocus(false);
        // Removing a listener that is already gone must pass without an exception.
        m_Hub.RemoveStateListener(a);

        Assert.Equal(["a.pause:True", "b.pause:True", "b.focus:False"], m_Log);
    }

    [Fact]
    public void Changing_state_listeners_from_inside_a_delivery_is_refused()
    {
        var a = new Listener("a", m_Log);
        a.OnStateAction = () => m_Hub.AddStateListener(new Listener("x", m_Log));
        m_Hub.AddStateListener(a);
        m_Hub.AddStateListener(new Listener("b", m_Log));

        Assert.Throws<InvalidOperationException>(() => m_Hub.ApplicationPause(true));
        // The exception comes out of ApplicationPause before b is told, so a refused change also
        // cuts the delivery short.
        Assert.Equal(["a.pause:True"], m_Log);
    }

    private sealed class Listener(string name, List<string> log) : IUpdateable, IApplicationState
    {
        public Action? OnUpdateAction { get; init; }

        public Action? OnStateAction { get; set; }

        public void OnUpdate()
        {
            // The name is logged before the action runs, so a listener that throws still shows up
            // in the log.
            log.Add(name);
            OnUpdateAction?.Invoke();
        }

        public void ApplicationPause(bool pause)
        {
            log.Add($"{name}.pause:{pause}");
            OnStateAction?.Invoke();
        }

        public void ApplicationFocus(bool focus)
        {
            log.Add($"{name}.focus:{focus}");
            OnStateAction?.Invoke();
        }
    }
}
