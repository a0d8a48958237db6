/*
 * Looks up the named values of a class-based enumeration by reflection and compares them by
 * number. GetAll reads the public static fields that the subclass itself declares; FromValue and
 * FromDisplayName hand a predicate to Parse, which walks GetAll and throws when nothing matches.
 * No result is cached, so each lookup reflects over the fields again. Number and name are fixed at
 * construction.
 */
using System.Globalization;
using System.Reflection;

namespace Quillmar.Framework.Enums;

/// <summary>Base of class-based enumerations: named values declared as public static fields of the subclass.</summary>
public abstract class Enumeration : IComparable
{
    private readonly int m_Value;
    private readonly string m_DisplayName;

    /// <summary>
    /// Leaves the number at 0 and the name empty rather than null. The new() constraint on the
    /// lookups obliges a subclass to have a public parameterless constructor.
    /// </summary>
    protected Enumeration()
    {
        m_DisplayName = string.Empty;
    }

    protected Enumeration(int value, string displayName)
    {
        m_Value = value;
        m_DisplayName = displayName;
    }

    public int Value => m_Value;

    public string DisplayName => m_DisplayName;

    public static IEnumerable<T> GetAll<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields)] T>()
        where T : Enumeration, new()
    {
        // DeclaredOnly keeps out fields inherited from a parent enumeration. As an iterator, this
        // runs only once the caller starts enumerating.
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            // The null argument fits static fields, which need no instance. The pattern skips
            // fields that hold null or another type, such as a public string constant.
            if (field.GetValue(null) is T value)
            {
                yield return value;
            }
        }
    }

    public static int AbsoluteDifference(Enumeration firstValue, Enumeration secondValue)
    {
        ArgumentNullException.ThrowIfNull(firstValue);
        ArgumentNullException.ThrowIfNull(secondValue);
        // Numbers 3 and 10 give 7 in either order; the two classes need not match.
        return Math.Abs(firstValue.Value - secondValue.Value);
    }

    /// <exception cref="EnumerationException">No value of <typeparamref name="T"/> has that number.</exception>
    public static T FromValue<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields)] T>(int value)
        where T : Enumeration, new()
    {
        return Parse<T, int>(value, "value", item => item.Value == value);
    }

    /// <exception cref="EnumerationException">No value of <typeparamref name="T"/> has that display name (case-sensitive).</exception>
    public static T FromDisplayName<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields)] T>(string displayName)
        where T : Enumeration, new()
    {
        return Parse<T, string>(displayName, "display name", item => string.Equals(item.DisplayName, displayName, StringComparison.Ordinal));
    }

    public override string ToString() => DisplayName;

    /// <summary>
    /// Requires the exact same class, so equal numbers in two different enumerations stay unequal.
    /// The display name is ignored.
    /// </summary>
    public override bool Equals(object? obj) => obj is Enumeration other && other.GetType() == GetType() && other.Value == Value;

    /// <summary>
    /// Built from the number alone, which Equals also compares, so equal values share a hash code.
    /// </summary>
    public override int GetHashCode() => Value.GetHashCode();

    /// <exception cref="InvalidCastException"><paramref name="other"/> is not an enumeration.</exception>
    public int CompareTo(object? other) => Value.CompareTo(((Enumeration)other!).Value);

    /// <summary>
    /// The key serves only the error message; the predicate decides the match. If two fields carry
    /// the same number or name, the first one reflection yields wins.
    /// </summary>
    private static T Parse<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields)] T, TKey>(TKey key, string description, Func<T, bool> predicate)
        where T : Enumeration, new()
    {
        foreach (var item in GetAll<T>())
        {
            if (predicate(item))
            {
                return item;
            }
        }

        throw new EnumerationException(string.Format(CultureInfo.InvariantCulture, "'{0}' is not a valid {1} in {2}", key, description, typeof(T).FullName));
    }
}

/// <summary>A value or display name that no value of a class-based enumeration carries.</summary>
public sealed class EnumerationException : ApplicationException
{
    public EnumerationException()
    {
    }

    public EnumerationException(string message)
        : base(message)
    {
    }

    public EnumerationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
