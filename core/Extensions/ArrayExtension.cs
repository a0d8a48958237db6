/*
 * Exposes System.Array operations and some additions as extension methods in the global namespace,
 * so callers need no using directive. Methods whose receiver is nullable accept a null array and
 * give a neutral result, while the others throw on one. Sorting, shuffling, moving, clearing and
 * modifying work in place, so chained calls all act on the caller's own array; FindAll, ConvertAll
 * and the concatenations allocate a new one. SortAndRandomizeEqual builds on the ranged Shuffle,
 * and the class holds no state of its own.
 */
using System.Text;
using Quillmar.Engine.Mathematics;

/// <summary>
/// Null-tolerant, chainable array helpers: searches, predicates, iteration, random picks, shuffles and copies that
/// return the array they were given. Random draws come from the engine's shared generator.
/// </summary>
public static class ArrayExtension
{
    public static int SafeLength<T>(this T[]? array) => array?.Length ?? 0;

    /// <summary>Element-wise equality, comparing from the last index down.</summary>
    public static bool EqualsTo<T>(this T[]? array, T[]? other, bool nullArraysAsZeroLength = true)
    {
        // Also catches two nulls, which are therefore equal even when nullArraysAsZeroLength is
        // false.
        if (ReferenceEquals(array, other))
        {
            return true;
        }

        if (!nullArraysAsZeroLength && (array is null || other is null))
        {
            return false;
        }

        // From here a null array counts as empty, so null equals a zero-length array under the
        // default flag.
        var a = array ?? [];
        var b = other ?? [];
        if (a.Length != b.Length)
        {
            return false;
        }

        for (var i = a.Length - 1; i >= 0; i--)
        {
            // The static object.Equals copes with null elements. Nested arrays are compared by
            // reference, not by content.
            if (!Equals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Elements are matched with the type's default equality comparer; -1 means either not found or
    /// a null array.
    /// </summary>
    public static int IndexOf<T>(this T[]? array, T item) => array is null ? -1 : Array.IndexOf(array, item);

    /// <summary>
    /// The result is an index into the whole array, not an offset from startIndex. A start outside
    /// the array's bounds throws.
    /// </summary>
    public static int IndexOf<T>(this T[] array, T item, int startIndex) => Array.IndexOf(array, item, startIndex);

    public static int IndexOf<T>(this T[] array, T item, int startIndex, int count) => Array.IndexOf(array, item, startIndex, count);

    public static int LastIndexOf<T>(this T[]? array, T item) => array is null ? -1 : Array.LastIndexOf(array, item);

    /// <summary>
    /// Searches backwards from startIndex towards index 0, so elements after startIndex are not
    /// examined.
    /// </summary>
    public static int LastIndexOf<T>(this T[] array, T item, int startIndex) => Array.LastIndexOf(array, item, startIndex);

    /// <summary>
    /// The count runs backwards too: startIndex 5 with count 3 examines indices 5, 4 and 3.
    /// </summary>
    public static int LastIndexOf<T>(this T[] array, T item, int startIndex, int count) =>
        Array.LastIndexOf(array, item, startIndex, count);

    /// <summary>
    /// A missing predicate gives -1 just like a missing match, whereas the overloads with a start
    /// index throw on null.
    /// </summary>
    public static int FindIndex<T>(this T[]? array, Predicate<T>? match) =>
        array is null || match is null ? -1 : Array.FindIndex(array, match);

    public static int FindIndex<T>(this T[] array, int startIndex, Predicate<T> match) => Array.FindIndex(array, startIndex, match);

    public static int FindIndex<T>(this T[] array, int startIndex, int count, Predicate<T> match) =>
        Array.FindIndex(array, startIndex, count, match);

    public static int FindLastIndex<T>(this T[]? array, Predicate<T>? match) =>
        array is null || match is null ? -1 : Array.FindLastIndex(array, match);

    /// <summary>
    /// Walks down from startIndex to 0, as the matching LastIndexOf overload does.
    /// </summary>
    public static int FindLastIndex<T>(this T[] array, int startIndex, Predicate<T> match) =>
        Array.FindLastIndex(array, startIndex, match);

    public static int FindLastIndex<T>(this T[] array, int startIndex, int count, Predicate<T> match) =>
        Array.FindLastIndex(array, startIndex, count, match);

    /// <summary>
    /// For value types a default result is ambiguous: 0 from an int array may be a match or no
    /// match. Use FindIndex where that matters.
    /// </summary>
    public static T? Find<T>(this T[]? array, Predicate<T>? match) =>
        array is null || match is null ? default : Array.Find(array, match);

    public static T? FindLast<T>(this T[]? array, Predicate<T>? match) =>
        array is null || match is null ? default : Array.FindLast(array, match);

    public static T[] FindAll<T>(this T[] array, Predicate<T> match) => Array.FindAll(array, match);

    public static bool Contains<T>(this T[]? array, T item) => array is not null && Array.IndexOf(array, item) >= 0;

    public static bool Exists<T>(this T[]? array, Predicate<T>? match) =>
        array is not null && match is not null && Array.Exists(array, match);

    /// <summary>
    /// Counts the matches in one pass without allocating, unlike taking the length of FindAll's
    /// result.
    /// </summary>
    public static int CountUp<T>(this T[]? array, Predicate<T>? match)
    {
        if (array is null || match is null)
        {
            return 0;
        }

        var count = 0;
        foreach (var element in array)
        {
            if (match(element))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// An empty array gives true, since no element fails the test, but a null array or predicate
    /// gives false.
    /// </summary>
    public static bool TrueForAll<T>(this T[]? array, Predicate<T>? match) =>
        array is not null && match is not null && Array.TrueForAll(array, match);

    public static T? FirstOrDefault<T>(this T[]? array) => array is null || array.Length == 0 ? default : array[0];

    public static T? LastOrDefault<T>(this T[]? array) => array is null || array.Length == 0 ? default : array[^1];

    /// <summary>
    /// The upper bound passed to Range must be exclusive, because the drawn number is used directly
    /// as an index. The length check comes first so that no draw is made on an empty array.
    /// </summary>
    public static T? RandomOrDefault<T>(this T[]? array) =>
        array is null || array.Length == 0 ? default : array[SharedRandom.Range(0, array.Length)];

    public static T[]? ForEach<T>(this T[]? array, Action<T>? callback)
    {
        if (array is not null && callback is not null)
        {
            // The array's length cannot change during the loop, but a callback that replaces a
            // later element will see the replacement when the loop reaches it.
            foreach (var element in array)
            {
                callback(element);
            }
        }

        return array;
    }

    public static T[]? ForEach<T>(this T[]? array, Action<T, int>? callback)
    {
        if (array is not null && callback is not null)
        {
            for (var i = 0; i < array.Length; i++)
            {
                callback(array[i], i);
            }
        }

        return array;
    }

    /// <summary>
    /// Visits the last element first; the overload with an index passes the real array index, not a
    /// running count.
    /// </summary>
    public static T[]? ForEachReverse<T>(this T[]? array, Action<T>? callback)
    {
        if (array is not null && callback is not null)
        {
            for (var i = array.Length - 1; i >= 0; i--)
            {
                callback(array[i]);
            }
        }

        return array;
    }

    public static T[]? ForEachReverse<T>(this T[]? array, Action<T, int>? callback)
    {
        if (array is not null && callback is not null)
        {
            for (var i = array.Length - 1; i >= 0; i--)
            {
                callback(array[i], i);
            }
        }

        return array;
    }

    public static T[]? ModifyAll<T>(this T[]? array, Func<T, T>? callback)
    {
        if (array is not null && callback is not null)
        {
            for (var i = 0; i < array.Length; i++)
            {
                // Each result is stored before the next call, so a callback that throws leaves the
                // earlier elements changed and the rest as they were.
                array[i] = callback(array[i]);
            }
        }

        return array;
    }

    public static T[]? Swap<T>(this T[]? array, int index1, int index2)
    {
        // Indices outside the array leave it unchanged without an error, whereas Move throws for
        // them.
        if (array is null || index1 < 0 || index2 < 0 || index1 == index2 || index1 >= array.Length || index2 >= array.Length)
        {
            return array;
        }

        (array[index1], array[index2]) = (array[index2], array[index1]);
        return array;
    }

    /// <summary>Moves one element to another index, shifting those between by one place.</summary>
    public static T[]? Move<T>(this T[]? array, int idxFrom, int idxTo)
    {
        // Equal indices return before the range check, so they never throw, even when they lie
        // outside the array.
        if (array is null || idxFrom == idxTo)
        {
            return array;
        }

        // The cast to uint turns a negative index into a very large number, so one comparison
        // covers both ends of the range.
        if ((uint)idxFrom >= (uint)array.Length || (uint)idxTo >= (uint)array.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(idxFrom), "Both indices must lie inside the array.");
        }

        // Saved first because the block copy overwrites this slot. Moving index 0 to 2 in [a, b,
        // c, d] shifts to [b, c, c, d], then writes a at index 2, giving [b, c, a, d].
        var kept = array[idxFrom];
        if (idxFrom < idxTo)
        {
            Array.Copy(array, idxFrom + 1, array, idxFrom, idxTo - idxFrom);
        }
        else
        {
            // Moving towards the front shifts the block one place up instead. Array.Copy handles
            // the overlapping source and destination correctly.
            Array.Copy(array, idxTo, array, idxTo + 1, idxFrom - idxTo);
        }

        array[idxTo] = kept;
        return array;
    }

    /// <summary>
    /// Uses the element type's own ordering; elements that cannot be compared make Array.Sort
    /// throw.
    /// </summary>
    public static T[] Sort<T>(this T[] array)
    {
        Array.Sort(array);
        return array;
    }

    public static T[] Sort<T>(this T[] array, Comparison<T> comparison)
    {
        Array.Sort(array, comparison);
        return array;
    }

    /// <summary>Fisher–Yates shuffle of the whole array.</summary>
    public static T[]? Shuffle<T>(this T[]? array)
    {
        if (array is null)
        {
            return null;
        }

        var n = array.Length;
        while (n > 1)
        {
            // Draws from the unsettled part, indices 0 to n - 1, before n drops. With n = 3, k is
            // 0, 1 or 2 and the pick is swapped into index 2, which is then final. Allowing k to
            // equal the last index lets an element stay in place.
            var k = SharedRandom.Range(0, n);
            n--;
            (array[k], array[n]) = (array[n], array[k]);
        }

        return array;
    }

    /// <summary>Shuffles only the elements from <paramref name="idxFrom"/> to <paramref name="idxTo"/>, clamped into the array.</summary>
    public static T[]? Shuffle<T>(this T[]? array, int idxFrom, int idxTo)
    {
        if (array is null)
        {
            return null;
        }

        // Both bounds are inclusive after clamping: -2 and 9 on five elements become 0 and 4. An
        // empty array or reversed bounds leave nothing to loop over.
        var from = Math.Max(idxFrom, 0);
        var top = Math.Min(idxTo, array.Length - 1);
        for (var i = top; i > from; i--)
        {
            // The + 1 makes i itself a possible pick, and starting at from keeps elements before
            // the range untouched.
            var k = SharedRandom.Range(from, i + 1);
            (array[i], array[k]) = (array[k], array[i]);
        }

        return array;
    }

    /// <summary>Sorts, then gives each run of equal elements a random order.</summary>
    public static void SortAndRandomizeEqual<T>(this T[] array, Comparison<T> cmp)
    {
        ArgumentNullException.ThrowIfNull(array);
        // Sorting must come first, since it brings equal elements together into the runs that the
        // loop looks for.
        Array.Sort(array, cmp);
        var runStart = 0;
        for (var i = 0; i < array.Length - 1; i++)
        {
            // Compares the run's first element with the next one. In [1, 1, 2] the change shows at
            // i = 1, so indices 0 to 1 are shuffled and a new run starts at 2.
            if (cmp(array[runStart], array[i + 1]) != 0)
            {
                if (i - runStart > 0)
                {
                    array.Shuffle(runStart, i);
                }

                runStart = i + 1;
            }
        }

        // The loop shuffles a run only when a different element follows, so the last run is
        // handled here. A run of one needs no shuffle.
        if (array.Length - runStart > 1)
        {
            array.Shuffle(runStart, array.Length - 1);
        }
    }

    public static T[] Reverse<T>(this T[] array)
    {
        Array.Reverse(array);
        return array;
    }

    public static T[] Clear<T>(this T[] array)
    {
        Array.Clear(array);
        return array;
    }

    public static T[] Clear<T>(this T[] array, int index)
    {
        // Clears from index to the end; an index equal to the length clears nothing.
        Array.Clear(array, index, array.Length - index);
        return array;
    }

    public static T[] Clear<T>(this T[] array, int index, int length)
    {
        Array.Clear(array, index, length);
        return array;
    }

    public static T[] CopyTo<T>(this T[] array, T[] destinationArray)
    {
        // Copies only as many elements as both arrays can hold, so a shorter destination does not
        // throw. The return value is the source, not the destination.
        Array.Copy(array, destinationArray, Math.Min(array.Length, destinationArray.Length));
        return array;
    }

    public static T[] CopyTo<T>(this T[] array, int sourceIndex, T[] destinationArray, int destinationIndex, int length)
    {
        Array.Copy(array, sourceIndex, destinationArray, destinationIndex, length);
        return array;
    }

    /// <summary>
    /// A null array returns null before the converter is looked at; otherwise a null converter
    /// throws.
    /// </summary>
    public static TN[]? ConvertAll<T, TN>(this T[]? array, Converter<T, TN> converter) =>
        array is null ? null : Array.ConvertAll(array, converter);

    public static T[] Concat<T>(this T[] x, T[] y) => ConcatNew(x, y);

    public static T[] ConcatNew<T>(this T[] array1, T[] array2)
    {
        ArgumentNullException.ThrowIfNull(array1);
        ArgumentNullException.ThrowIfNull(array2);
        var result = new T[array1.Length + array2.Length];
        array1.CopyTo(result, 0);
        // These two-argument calls bind to the framework's own Array.CopyTo, whose second argument
        // is the destination index, so the second array lands right behind the first.
        array2.CopyTo(result, array1.Length);
        return result;
    }

    /// <summary>
    /// Allocates and copies the whole array for each added item, so repeated appends in a loop grow
    /// costly.
    /// </summary>
    public static T[] ConcatNew<T>(this T[] array1, T item)
    {
        ArgumentNullException.ThrowIfNull(array1);
        var result = new T[array1.Length + 1];
        array1.CopyTo(result, 0);
        result[^1] = item;
        return result;
    }

    public static string Join(this string?[]? array, string separator)
    {
        if (array is null)
        {
            return string.Empty;
        }

        var builder = new StringBuilder();
        for (var i = 0; i < array.Length; i++)
        {
            // Writing the separator before every element but the first avoids a trailing one. A
            // null element adds no text but keeps its separator: a, null, b joined with a comma
            // gives "a,,b".
            if (i > 0)
            {
                builder.Append(separator);
            }

            builder.Append(array[i]);
        }

        return builder.ToString();
    }
}
