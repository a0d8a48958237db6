/*
 * Pins down when two message channels count as the same: the name alone decides, compared exactly,
 * whatever type arguments the channel carries.
 */
using Quillmar.Framework.Core;

namespace Quillmar.Framework.Tests.Messages;

public class ChannelTests
{
    [Fact]
    public void Channels_of_one_name_are_equal_across_arities()
    {
        var plain = new MessageChannel("ON_RATE_US_CLOSED");
        var typed = new MessageChannel<bool, int>("ON_RATE_US_CLOSED");

        Assert.True(plain.Equals(typed));
        // The cast picks the object overload, so equality across arities is checked on that path
        // too.
        Assert.True(typed.Equals((object)plain));
        Assert.Equal(plain.GetHashCode(), typed.GetHashCode());
    }

    [Fact]
    public void Equality_rejects_null_other_types_and_other_names()
    {
        var channel = new MessageChannel("A");

        Assert.False(channel.Equals(null));
        Assert.False(channel.Equals((Channel?)null));
        Assert.False(channel.Equals("A"));
        // Names are case-sensitive, so "A" and "a" are two channels.
        Assert.False(channel.Equals(new MessageChannel("a")));
    }

    [Fact]
    public void ToString_returns_the_name_as_given() =>
        Assert.Equal(" Mixed_Case ", new MessageChannel<int>(" Mixed_Case ").ToString());

    [Fact]
    public void Null_name_makes_no_channel() =>
        Assert.Throws<ArgumentNullException>(() => new MessageChannel(null!));
}
