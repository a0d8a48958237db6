/*
 * Exercises a broker that keeps callbacks per channel name, through Subscribe, Publish,
 * Unsubscribe and ClearAll. The tests observe it through the strings that callbacks append to
 * m_Calls and through ChannelCount; xUnit makes a new instance of the class for each test, so
 * neither carries over. The rule behind several tests is that the first subscription on a name
 * fixes its type arguments, after which calls with other arguments are ignored without an
 * exception. The facade test differs in that it goes through a broker shared by the whole process.
 */
using Quillmar.Framework.Core;

namespace Quillmar.Framework.Tests.Messages;

public class MessageBrokerTests
{
    private readonly MessageBroker m_Broker = new();
    private readonly List<string> m_Calls = [];

    /// <summary>
    /// A named method, so that delegates made from it separately still compare equal; the duplicate
    /// and removal tests depend on that.
    /// </summary>
    private void OnRateUs(bool rated, int stars) => m_Calls.Add($"rate {rated} {stars}");

    [Fact]
    public void Publish_before_any_subscription_binds_nothing()
    {
        // If this publish bound "X" to one int, the two-int subscription below would be refused
        // and "12" would never be recorded.
        m_Broker.Publish(new MessageChannel<int>("X"), 1);
        Assert.Equal(0, m_Broker.ChannelCount);

        m_Broker.Subscribe(new MessageChannel<int, int>("X"), (a, b) => m_Calls.Add($"{a}{b}"));
        m_Broker.Publish(new MessageChannel<int, int>("X"), 1, 2);
        Assert.Equal(["12"], m_Calls);
    }

    [Fact]
    public void First_subscription_fixes_the_arity_of_the_name()
    {
        var rateUs = new MessageChannel<bool, int>("ON_RATE_US_CLOSED");
        m_Broker.Subscribe(rateUs, OnRateUs);

        m_Broker.Publish(new MessageChannel("ON_RATE_US_CLOSED"));
        // Refused, because the name is already bound to bool and int. Had it been accepted, the
        // publish of 5 would record "int 5".
        m_Broker.Subscribe(new MessageChannel<int>("ON_RATE_US_CLOSED"), v => m_Calls.Add("int " + v));
        m_Broker.Publish(new MessageChannel<int>("ON_RATE_US_CLOSED"), 5);
        m_Broker.Publish(new MessageChannel<int, bool>("ON_RATE_US_CLOSED"), 5, true);
        m_Broker.Publish(rateUs, true, 4);

        Assert.Equal(["rate True 4"], m_Calls);
    }

    [Fact]
    public void Callbacks_run_synchronously_in_subscription_order_once_each()
    {
        var channel = new MessageChannel<bool, int>("ORDER");
        m_Broker.Subscribe(channel, (_, _) => m_Calls.Add("A"));
        m_Broker.Subscribe(channel, OnRateUs);
        // A new delegate object, but equal to the one before by target and method, so it is not
        // listed again; otherwise "rate False 1" would appear twice.
        m_Broker.Subscribe(channel, new Action<bool, int>(OnRateUs));
        m_Broker.Subscribe(channel, (_, _) => m_Calls.Add("C"));

        m_Broker.Publish(channel, false, 1);

        Assert.Equal(["A", "rate False 1", "C"], m_Calls);
    }

    [Fact]
    public void Unsubscribe_with_a_newly_made_callback_removes_the_subscription()
    {
        var channel = new MessageChannel<bool, int>("UNSUB");
        m_Broker.Subscribe(channel, OnRateUs);
        m_Broker.Unsubscribe(channel, new Action<bool, int>(OnRateUs));
        // Unsubscribing from a name the broker does not know must pass without an exception.
        m_Broker.Unsubscribe(new MessageChannel("NEVER_SUBSCRIBED"), () => { });

        m_Broker.Publish(channel, true, 1);

        Assert.Empty(m_Calls);
    }

    [Fact]
    public void ClearAll_drops_callbacks_but_keeps_arities()
    {
        var channel = new MessageChannel("CLEAR");
        m_Broker.Subscribe(channel, () => m_Calls.Add("before"));
        m_Broker.ClearAll();
        m_Broker.Publish(channel);

        // The name is still bound to no arguments after ClearAll, so this subscription is dropped
        // and the publish after it reaches nobody.
        m_Broker.Subscribe(new MessageChannel<int>("CLEAR"), v => m_Calls.Add("int"));
        m_Broker.Publish(new MessageChannel<int>("CLEAR"), 1);
        m_Broker.Subscribe(channel, () => m_Calls.Add("after"));
        m_Broker.Publish(channel);

        Assert.Equal(["after"], m_Calls);
        Assert.Equal(1, m_Broker.ChannelCount);
    }

    [Fact]
    public void Null_callback_binds_the_name_without_listeners()
    {
        // There is nothing to call, yet the name is now bound to one int. That is why the plain
        // subscription below is refused while ChannelCount is 1.
        m_Broker.Subscribe(new MessageChannel<int>("NULL_CB"), null);
        m_Broker.Subscribe(new MessageChannel("NULL_CB"), () => m_Calls.Add("plain"));
        m_Broker.Publish(new MessageChannel("NULL_CB"));

        Assert.Equal(1, m_Broker.ChannelCount);
        Assert.Empty(m_Calls);
    }

    [Fact]
    public void Exception_ends_the_publish_and_the_next_publish_calls_everyone()
    {
        var channel = new MessageChannel("FAIL");
        var fail = true;
        m_Broker.Subscribe(channel, () => m_Calls.Add("A"));
        m_Broker.Subscribe(channel, () =>
        {
            m_Calls.Add("B");
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
        });
        m_Broker.Subscribe(channel, () => m_Calls.Add("C"));

        // The exception reaches the publisher after A and B have been recorded, and C is skipped.
        // All three stay subscribed for the next publish.
        Assert.Throws<InvalidOperationException>(() => m_Broker.Publish(channel));
        fail = false;
        m_Broker.Publish(channel);

        Assert.Equal(["A", "B", "A", "B", "C"], m_Calls);
    }

    [Fact]
    public void Callbacks_may_subscribe_unsubscribe_and_publish_while_running()
    {
        var outer = new MessageChannel("OUTER");
        var inner = new MessageChannel<int>("INNER");
        Action late = () => m_Calls.Add("late");
        m_Broker.Subscribe(inner, v => m_Calls.Add("inner " + v));
        m_Broker.Subscribe(outer, () =>
        {
            m_Calls.Add("outer");
            // The running publish does not pick up this new subscription, so "late" first appears
            // in the second publish. The nested publish on the next line does run to its end at
            // once.
            m_Broker.Subscribe(outer, late);
            m_Broker.Publish(inner, 7);
        });

        m_Broker.Publish(outer);
        Assert.Equal(["outer", "inner 7"], m_Calls);

        m_Calls.Clear();
        m_Broker.Publish(outer);
        Assert.Equal(["outer", "inner 7", "late"], m_Calls);
    }

    [Fact]
    public void Missing_channel_is_rejected() =>
        Assert.Throws<ArgumentNullException>(() => m_Broker.Publish((MessageChannel)null!));

    [Fact]
    public void Global_facade_forwards_to_one_shared_broker()
    {
        // The shared broker outlives this test, so the channel needs a name that other tests do
        // not use.
        var channel = new MessageChannel<string>("PERIPHERY_TEST_FACADE_CHANNEL");
        Action<string> callback = v => m_Calls.Add(v);
        Quillmar.Framework.Core.Messages.Subscribe(channel, callback);
        Quillmar.Framework.Core.Messages.Publish(new MessageChannel<string>("PERIPHERY_TEST_FACADE_CHANNEL"), "hello");
        Quillmar.Framework.Core.Messages.Unsubscribe(channel, callback);
        Quillmar.Framework.Core.Messages.Publish(channel, "gone");

        Assert.Equal(["hello"], m_Calls);
    }
}
