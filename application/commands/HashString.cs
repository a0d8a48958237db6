using Quillmar.Framework.Helpers;

namespace Quillmar.Game.Commands;

/// <summary>
/// A command-category key: only the deterministic hash of its text counts, the same hash that names message
/// channels, so two texts with one hash are one key.
/// </summary>
public class HashString : IEquatable<HashString>
{
    private readonly string m_StringValue;
    private readonly int m_Hash;

    public HashString(string stringValue)
    {
        m_StringValue = stringValue;
        m_Hash = StringHelper.GetDeterministicHashCode(stringValue);
    }

    public int Hash => m_Hash;

    public override int GetHashCode() => m_Hash;

    public override bool Equals(object? obj) => obj is HashString other && other.m_Hash == m_Hash;

    public bool Equals(HashString? other) => other is not null && other.m_Hash == m_Hash;

    public override string ToString() => m_StringValue;
}
