/*
 * Checks the dispatch rules of Signal and its generic forms, which hold a permanent list and a
 * once list of callbacks. Dispatch calls the permanent listeners first, then the once listeners,
 * which are dropped afterwards. Several tests change the lists from inside a callback: the
 * permanent list is used as it stood when the dispatch began, while the once list is read only
 * after the permanent listeners have run. Callbacks append to m_Calls, so its content shows both
 * which ones ran and in what order.
 */
using Quillmar.Engine;
using Quillmar.Framework.Core;

namespace Quillmar.Framework.Tests.Messages;

public class SignalTests
{
    private readonly List<string> m_Calls = [];

    /// <summary>
    /// Each conversion of a named method gives an equal delegate, which the tests on duplicates and
    /// removal need; two separate lambdas would not be equal.
    /// </summary>
    private void First() => m_Calls.Add("first");

    private void Second() => m_Calls.Add("second");

    private void Record(int value) => m_Calls.Add("v" + value);

    [Fact]
    public void Dispatch_without_listeners_and_null_callbacks_change_nothing()
    {
        var signal = new Signal();
        signal.AddListener(null);
        signal.AddOnce(null);
        signal.Dispatch();
        Assert.Empty(m_Calls);
    }

    [Fact]
    public void Equal_callbacks_are_listed_once_even_when_made_separately()
    {
        var signal = new Signal<int>();
        signal.AddListener(Record);
        signal.AddListener(new Action<int>(Record));
        signal.Dispatch(3);
        Assert.Equal(["v3"], m_Calls);
    }

    [Fact]
    public void Once_listener_runs_exactly_once_and_after_the_permanent_ones()
    {
        var signal = new Signal();
        signal.AddOnce(Second);
        // Dropped as a duplicate within the once list; otherwise the first dispatch would record
        // "second" twice.
        signal.AddOnce(Second);
        signal.AddListener(First);

        signal.Dispatch();
        signal.Dispatch();

        Assert.Equal(["first", "second", "first"], m_Calls);
    }

    [Fact]
    public void Same_callback_in_both_lists_runs_twice_permanent_first()
    {
        var signal = new Signal();
        signal.AddOnce(First);
        // Duplicates are looked for within one list only, so the same callback can stand in both
        // and is then called twice.
        signal.AddListener(First);
        signal.Dispatch();
        Assert.Equal(["first", "first"], m_Calls);
    }

    [Fact]
    public void RemoveListener_ignores_unknown_callbacks_and_the_once_list()
    {
        var signal = new Signal();
        signal.AddOnce(First);
        // First stands only in the once list, which RemoveListener does not touch, so it still
        // runs below.
        signal.RemoveListener(First);
        signal.RemoveListener(Second);
        signal.Dispatch();
        Assert.Equal(["first"], m_Calls);
    }

    [Fact]
    public void Listener_removing_itself_runs_in_this_dispatch_not_the_next()
    {
        var signal = new Signal();
        // Declared before the lambda so that the lambda can capture it. The variable is read
        // during the dispatch, when it already holds the delegate.
        Action? self = null;
        self = () =>
        {
            m_Calls.Add("self");
            signal.RemoveListener(self);
        };
        signal.AddListener(self);

        signal.Dispatch();
        signal.Dispatch();

        Assert.Equal(["self"], m_Calls);
    }

    [Fact]
    public void Listener_removed_by_an_earlier_one_still_runs_in_this_dispatch()
    {
        var signal = new Signal();
        signal.AddListener(() => signal.RemoveListener(Second));
        signal.AddListener(Second);

        // Second is removed by the listener before it but still runs, since this dispatch keeps to
        // the list it started with. The next dispatch no longer finds it.
        signal.Dispatch();
        signal.Dispatch();

        Assert.Equal(["second"], m_Calls);
    }

    [Fact]
    public void Permanent_listener_added_during_dispatch_waits_for_the_next()
    {
        var signal = new Signal();
        signal.AddListener(() => signal.AddListener(Second));

        signal.Dispatch();
        Assert.Empty(m_Calls);
        signal.Dispatch();
        Assert.Equal(["second"], m_Calls);
    }

    [Fact]
    public void Once_listener_added_by_a_permanent_one_runs_in_the_same_dispatch()
    {
        var signal = new Signal();
        // The once list is read after the permanent listeners are done, so Second is already there
        // when its turn comes.
        signal.AddListener(() => signal.AddOnce(Second));

        signal.Dispatch();

        Assert.Equal(["second"], m_Calls);
    }

    [Fact]
    public void Once_listener_added_by_a_once_listener_waits_for_the_next_dispatch()
    {
        var signal = new Signal();
        // Two mistakes would show here: calling Second in the dispatch that adds it, or losing it
        // when the once listeners that have run are dropped.
        signal.AddOnce(() => signal.AddOnce(Second));

        signal.Dispatch();
        Assert.Empty(m_Calls);
        signal.Dispatch();
        Assert.Equal(["second"], m_Calls);
    }

    [Fact]
    public void Exception_ends_the_dispatch_and_leaves_the_once_list_untouched()
    {
        var signal = new Signal();
        signal.AddListener(() => m_Calls.Add("A"));
        signal.AddListener(() => throw new InvalidOperationException("B"));
        signal.AddListener(() => m_Calls.Add("C"));
        signal.AddOnce(() => m_Calls.Add("once"));

        // The exception from the second listener leaves Dispatch, so neither C nor the once
        // listener runs.
        var error = Assert.Throws<InvalidOperationException>(signal.Dispatch);

        Assert.Equal("B", error.Message);
        Assert.Equal(["A"], m_Calls);
        // Has to empty the once list as well: "once" is still waiting there and would otherwise be
        // recorded after "first".
        signal.RemoveListenerAll();
        signal.AddListener(First);
        signal.Dispatch();
        Assert.Equal(["A", "first"], m_Calls);
    }

    [Fact]
    public void Once_list_survives_a_failing_permanent_listener()
    {
        var signal = new Signal();
        var fail = true;
        signal.AddListener(() =>
        {
            if (fail)
            {
                throw new InvalidOperationException();
            }
        });
        // Skipped by the failing dispatch but not used up, so it runs in the next one that gets
        // through.
        signal.AddOnce(Second);

        Assert.Throws<InvalidOperationException>(signal.Dispatch);
        fail = false;
        signal.Dispatch();

        Assert.Equal(["second"], m_Calls);
    }

    [Fact]
    public void DispatchRemoveAll_empties_both_lists_after_calling_them()
    {
        var signal = new Signal<int, int>();
        signal.AddListener((a, b) => m_Calls.Add($"p{a}{b}"));
        signal.AddOnce((a, b) => m_Calls.Add($"o{a}{b}"));

        // Both lists are called with 1 and 2 before they are emptied. A listener left behind would
        // record "p34" or "o34" in the next dispatch.
        signal.DispatchRemoveAll(1, 2);
        signal.Dispatch(3, 4);

        Assert.Equal(["p12", "o12"], m_Calls);
    }

    [Fact]
    public void Operators_add_and_remove_and_return_the_same_signal()
    {
        var signal = new Signal();
        // The operator changes the signal itself and returns it, so using + on a signal makes no
        // copy.
        var same = signal + First;
        Assert.Same(signal, same);
        signal.Dispatch();
        // The discard is needed because C# does not accept a bare operator expression as a
        // statement.
        _ = signal - First;
        signal.Dispatch();
        Assert.Equal(["first"], m_Calls);
    }

    [Fact]
    public void Types_list_the_type_arguments_in_order()
    {
        Assert.Empty(new Signal().GetTypes());
        Assert.Equal([typeof(int), typeof(string), typeof(bool)], new Signal<int, string, bool>().GetTypes());
    }

    [Fact]
    public void Diagnostics_report_double_registration_and_compiler_made_callbacks()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var signal = new Signal();
            signal.AddListener(First);
            signal.TestDuplicity(First);
            var captured = 0;
            // The lambda captures a local, so the compiler puts its method on a generated class.
            // First is a method of this class and must not be reported.
            signal.TestGeneratedTypes(() => captured++);
            signal.TestGeneratedTypes(First);

            var texts = sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            Assert.Contains("Callback First will called twice on Dispatch()!!!, because it will exists in both Listener and OnceListener.", texts);
            Assert.Contains(texts, t => t.StartsWith("Callback is compiler generated type! Do not use it in signals!! Type: ", StringComparison.Ordinal));
            Assert.DoesNotContain(texts, t => t.Contains("Method: First", StringComparison.Ordinal));
        }
        finally
        {
            // The log is shared, so the sink has to go even when an assertion fails.
            Log.RemoveSink(sink);
        }
    }
}
