namespace Quillmar.Framework.Core.Extensions;

/// <summary>
/// Small list and sequence helpers the framework leans on: peek and pop of the last element, unique add,
/// repetition, index search, joining and lazy conversion. Random picks and shuffles are in the other part.
/// </summary>
public static partial class ListExtensions
{
    /// <summary>Appends the value unless an equal one is listed; a null list stays null.</summary>
    public static List<T>? AddUnique<T>(this List<T>? list, T value)
    {
        if (list is not null && !list.Contains(value))
        {
            list.Add(value);
        }

        return list;
    }

    public static HashSet<T> AddRange<T>(this HashSet<T> set, IEnumerable<T> values)
    {
        ArgumentNullException.ThrowIfNull(set);
        foreach (var value in values)
        {
            set.Add(value);
        }

        return set;
    }

    public static void ForEachWithindex<T>(this IEnumerable<T> source, Action<T, int> action)
    {
        ArgumentNullException.ThrowIfNull(source);
        var index = 0;
        foreach (var element in source)
        {
            action(element, index++);
        }
    }

    public static int IndexOf<T>(this IEnumerable<T> source, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(source);
        var index = 0;
        foreach (var element in source)
        {
            if (predicate(element))
            {
                return index;
            }

            index++;
        }

        return -1;
    }

    /// <summary>Lazily yields each element cast to <typeparamref name="TI"/>; a wrong element fails when reached.</summary>
    public static IEnumerable<TI> ForAll<T, TI>(this List<T> list)
    {
        foreach (var element in list)
        {
            yield return (TI)(object)element!;
        }
    }

    public static string ConcatList(this IEnumerable<string>? source, string separator = ", ") =>
        source is null ? string.Empty : string.Join(separator, source);

    public static T? Peek<T>(this List<T> list) => list.Count == 0 ? default : list[^1];

    public static T? PopLast<T>(this List<T> list)
    {
        if (list.Count == 0)
        {
            return default;
        }

        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }

    public static List<T> Swap<T>(this List<T> list, int indexA, int indexB)
    {
        (list[indexA], list[indexB]) = (list[indexB], list[indexA]);
        return list;
    }

    public static T[] RemoveAt<T>(this T[] source, int index)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, source.Length);
        var result = new T[source.Length - 1];
        Array.Copy(source, 0, result, 0, index);
        Array.Copy(source, index + 1, result, index, source.Length - index - 1);
        return result;
    }
}
