using Quillmar.Framework.Helpers;

namespace Quillmar.Framework.Core;

/// <summary>
/// The identity of a message topic: only the deterministic hash of its name, so that channels made from the same
/// name anywhere (whatever their arity) address the same broker entry.
/// </summary>
public abstract class Channel : IEquatable<Channel>
{
    private readonly int m_Hash;

    protected Channel(string id)
    {
        m_Hash = StringHelper.GetDeterministicHashCode(id);
    }

    public override bool Equals(object? obj) => obj is Channel other && other.m_Hash == m_Hash;

    public override int GetHashCode() => m_Hash;

    public bool Equals(Channel? other) => other is not null && other.m_Hash == m_Hash;
}

/// <summary>A channel whose publishes carry no values.</summary>
public class MessageChannel : Channel
{
    private readonly string m_ChannelName;

    public MessageChannel(string channelName)
        : base(channelName)
    {
        m_ChannelName = channelName;
    }

    public override string ToString() => m_ChannelName;
}

/// <summary>A channel whose publishes carry one value.</summary>
public class MessageChannel<T> : Channel
{
    private readonly string m_ChannelName;

    public MessageChannel(string channelName)
        : base(channelName)
    {
        m_ChannelName = channelName;
    }

    public override string ToString() => m_ChannelName;
}

/// <summary>A channel whose publishes carry two values.</summary>
public class MessageChannel<T1, T2> : Channel
{
    private readonly string m_ChannelName;

    public MessageChannel(string channelName)
        : base(channelName)
    {
        m_ChannelName = channelName;
    }

    public override string ToString() => m_ChannelName;
}

/// <summary>A channel whose publishes carry three values.</summary>
public class MessageChannel<T1, T2, T3> : Channel
{
    private readonly string m_ChannelName;

    public MessageChannel(string channelName)
        : base(channelName)
    {
        m_ChannelName = channelName;
    }

    public override string ToString() => m_ChannelName;
}

/// <summary>A channel whose publishes carry four values.</summary>
public class MessageChannel<T1, T2, T3, T4> : Channel
{
    private readonly string m_ChannelName;

    public MessageChannel(string channelName)
        : base(channelName)
    {
        m_ChannelName = channelName;
    }

    public override string ToString() => m_ChannelName;
}
