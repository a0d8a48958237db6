/*
 * Pins down the keying rules of two stores. The channel files a value under the type argument of
 * the call, overwrites freely and notifies its listeners after writes and deletes. The delivery
 * files array elements under their runtime class and interfaces, a single typed object under its
 * type argument alone, and refuses a second object for a taken key. Result has two interfaces so
 * that the tests can tell these keys apart.
 */
using Quillmar.Framework.Services;

namespace Quillmar.Framework.Tests.DependencyManager;

public class RuntimeDataTests
{
    private interface IResult
    {
    }

    private interface IOtherResult
    {
    }

    private sealed class Result : IResult, IOtherResult
    {
    }

    [Fact]
    public void Channel_is_keyed_by_the_type_argument_and_notifies_after_each_write()
    {
        var channel = new RuntimeDataChannel();
        var listener = new ChannelListener();
        channel.AddListener(listener);
        var first = new Result();
        var second = new Result();

        channel.Write(first);
        channel.Write(second);
        // Same object under another key: it neither replaces the second Result nor becomes
        // readable as IOtherResult.
        channel.Write<IResult>(first);

        Assert.Same(second, channel.Read<Result>());
        Assert.Same(first, channel.Read<IResult>());
        Assert.False(channel.HasData<IOtherResult>());
        Assert.Equal(3, listener.Calls);
        // The first entry is the telling one: it is true only if the value was stored before the
        // listener was called.
        Assert.Equal([true, true, true], listener.SawStoredValue);
    }

    [Fact]
    public void Channel_stores_null_and_misses_fail_only_on_Read()
    {
        var channel = new RuntimeDataChannel();
        // A stored null counts as data, so HasData is true and Read returns null without throwing.
        channel.Write<Result?>(null);

        Assert.True(channel.HasData<Result>());
        Assert.Null(channel.Read<Result>());
        Assert.False(channel.TryRead<IResult>(out var missing));
        Assert.Null(missing);
        Assert.Throws<KeyNotFoundException>(() => channel.Read<IResult>());
    }

    [Fact]
    public void Delete_notifies_even_when_nothing_was_there()
    {
        var channel = new RuntimeDataChannel();
        var listener = new ChannelListener();
        channel.AddListener(listener);
        channel.Write(new Result());

        channel.Delete<IResult>();
        // The argument only supplies the key type: this is a different instance from the stored
        // one, yet the stored one goes. One write and two deletes make three notifications.
        channel.Delete(new Result());

        Assert.False(channel.HasData<Result>());
        Assert.Equal(3, listener.Calls);
    }

    [Fact]
    public void Removed_listener_hears_nothing_and_changing_listeners_inside_a_notification_is_refused()
    {
        var channel = new RuntimeDataChannel();
        var removed = new ChannelListener();
        channel.AddListener(removed);
        channel.RemoveListener(removed);
        var meddler = new ChannelListener { OnWrite = c => c.AddListener(new ChannelListener()) };
        channel.AddListener(meddler);

        Assert.Throws<InvalidOperationException>(() => channel.Write(1));
        Assert.Equal(0, removed.Calls);
        // The value was stored before the notification threw, so a failed Write can still have
        // changed the channel.
        Assert.Equal(1, channel.Read<int>());
    }

    [Fact]
    public void Delivery_keys_are_the_runtime_class_and_its_interfaces_only()
    {
        var delivery = new RuntimeDataDelivery();
        var result = new Result();
        delivery.Register([result]);

        Assert.Same(result, delivery.Get<Result>());
        Assert.True(delivery.TryGet<IResult>(out var byInterface));
        Assert.Same(result, byInterface);
        // The base class object is not a key, although each result could be cast to it.
        Assert.False(delivery.TryGet<object>(out _));
        Assert.Throws<KeyNotFoundException>(() => delivery.Get(typeof(object)));
    }

    [Fact]
    public void A_single_object_argument_binds_to_the_typed_form()
    {
        var delivery = new RuntimeDataDelivery();
        // Overload choice matters: without the array brackets the key is the compile-time type, so
        // the interfaces are not registered.
        delivery.Register(new Result());

        Assert.True(delivery.TryGet<Result>(out _));
        Assert.False(delivery.TryGet<IResult>(out _));
    }

    [Fact]
    public void Typed_delivery_registration_uses_that_key_alone()
    {
        var delivery = new RuntimeDataDelivery();
        delivery.Register<IResult>(new Result());

        Assert.True(delivery.TryGet<IResult>(out _));
        Assert.False(delivery.TryGet<Result>(out _));
        Assert.False(delivery.TryGet<IOtherResult>(out _));
    }

    [Fact]
    public void Delivery_rejects_a_second_object_under_a_key_and_keeps_the_first()
    {
        var delivery = new RuntimeDataDelivery();
        var first = new Result();

        // Registration is not all or nothing: the first object stays when the second is refused.
        Assert.Throws<ArgumentException>(() => delivery.Register(first, new Result()));
        Assert.Same(first, delivery.Get<Result>());
        // This key is already taken, because the first object was filed under its interfaces too.
        Assert.Throws<ArgumentException>(() => delivery.Register<IOtherResult>(new Result()));
    }

    [Fact]
    public void Delivery_ignores_a_null_array_and_refuses_null_elements()
    {
        var delivery = new RuntimeDataDelivery();
        delivery.Register(null);
        var first = new Result();

        // Elements are handled in order, so the one before the null remains registered.
        Assert.Throws<ArgumentNullException>(() => delivery.Register(first, null!));
        Assert.Same(first, delivery.Get<IResult>());
    }

    /// <summary>
    /// Records the call and the stored state before running OnWrite, so both are kept even if that
    /// callback throws.
    /// </summary>
    private sealed class ChannelListener : IDataChannelChangeListener
    {
        public int Calls { get; private set; }

        public List<bool> SawStoredValue { get; } = [];

        public Action<RuntimeDataChannel>? OnWrite { get; init; }

        public void OnDataWrite(RuntimeDataChannel dataChannel)
        {
            Calls++;
            SawStoredValue.Add(dataChannel.HasData<Result>());
            OnWrite?.Invoke(dataChannel);
        }
    }
}
