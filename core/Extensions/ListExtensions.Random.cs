/*
 * Draws elements from lists, arrays and sets, and reorders lists. The picks all get their
 * positions from DrawIndex, which uses the passed generator or else SharedRandom. The shuffles
 * have sources of their own: Shuffle sorts by random keys, ShuffleFast swaps with a static
 * generator and ShuffleQuality swaps with the platform's cryptographic one. PickRandom and the two
 * swapping shuffles change the given list, while the other methods leave it alone. An empty
 * collection gives the default value or an empty list.
 */
using System.Security.Cryptography;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Randomization;

namespace Quillmar.Framework.Core.Extensions;

/// <summary>Random picks and shuffles of lists; a passed <see cref="IRandom"/> makes them repeatable, else the engine's generator draws.</summary>
public static partial class ListExtensions
{
    /// <summary>
    /// Only ShuffleFast draws from this instance; Random instances are not thread-safe, so calls to
    /// it must not overlap on several threads.
    /// </summary>
    private static readonly Random s_Rng = new();

    public static T? RandomFromList<T>(this List<T> list, IRandom? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0 ? default : list[DrawIndex(list.Count, random)];
    }

    public static T? SelectRandom<T>(this List<T> list, IRandom? random = null) => list.RandomFromList(random);

    public static T? SelectRandom<T>(this T[] array, IRandom? random = null)
    {
        ArgumentNullException.ThrowIfNull(array);
        return new List<T>(array).RandomFromList(random);
    }

    public static T? SelectRandom<T>(this HashSet<T> set, IRandom? random = null)
    {
        ArgumentNullException.ThrowIfNull(set);
        // A set has no index access, so ElementAt walks the enumeration up to the drawn position;
        // a repeatable pick needs the same enumeration order as well as the same generator.
        return set.Count == 0 ? default : set.ElementAt(DrawIndex(set.Count, random));
    }

    /// <summary>Up to <paramref name="number"/> elements from distinct positions, in the order drawn.</summary>
    public static List<T> RandomFromList<T>(this List<T> list, int number, IRandom? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        var result = new List<T>();
        var used = new List<int>();
        if (list.Count == 0 || number <= 0)
        {
            return result;
        }

        for (var n = 0; n < number; n++)
        {
            var index = DrawIndex(list.Count, random);
            while (used.Contains(index))
            {
                // Reached only after a repeated draw. With 3 elements and a number of 5, the
                // fourth draw must hit a used position, so the three picks are returned instead of
                // looping forever.
                if (used.Count >= list.Count)
                {
                    return result;
                }

                index = DrawIndex(list.Count, random);
            }

            result.Add(list[index]);
            used.Add(index);
        }

        return result;
    }

    public static List<T> SelectRandom<T>(this List<T> list, int number, IRandom? random = null) => list.RandomFromList(number, random);

    /// <summary><paramref name="number"/> independent picks; repeats are possible.</summary>
    public static List<T> RandomFromListRepeat<T>(this List<T> list, int number, IRandom? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        var result = new List<T>();
        if (list.Count == 0)
        {
            return result;
        }

        for (var n = 0; n < number; n++)
        {
            result.Add(list[DrawIndex(list.Count, random)]);
        }

        return result;
    }

    /// <summary><paramref name="number"/> elements cycling through the list; <paramref name="random"/> is not used.</summary>
    public static List<T> ListRepeat<T>(this List<T> list, int number, IRandom? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        var result = new List<T>();
        if (list.Count == 0)
        {
            return result;
        }

        for (var n = 0; n < number; n++)
        {
            // The remainder wraps the position: 3 elements and a number of 5 give positions 0, 1,
            // 2, 0, 1.
            result.Add(list[n % list.Count]);
        }

        return result;
    }

    /// <summary>Picks an element and removes the first equal one from the list.</summary>
    public static T? PickRandom<T>(this List<T> list, IRandom? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
        {
            return default;
        }

        var picked = list.RandomFromList(random);
        // Removal goes by equality, not by the drawn position: drawing the last of A, B, A removes
        // the first and leaves B, A.
        list.Remove(picked!);
        return picked;
    }

    public static List<T> PickRandom<T>(this List<T> list, int number, IRandom? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        var result = new List<T>();
        // The shrinking list ends the loop too, so a number above the count empties the list and
        // returns all its elements.
        for (var n = 0; n < number && list.Count > 0; n++)
        {
            result.Add(list.PickRandom(random)!);
        }

        return result;
    }

    /// <summary>A new list ordered by a random key per element; the given list is not changed.</summary>
    public static List<T> Shuffle<T>(this List<T> list, IRandom? random = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        var generator = random is null ? new Random() : null;
        var keys = new int[list.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = random?.Next() ?? generator!.Next();
        }

        // Keys are found by original position, so keys 50, 10, 30 for A, B, C give B, C, A.
        // OrderBy is stable, so elements with equal keys keep their order.
        return [.. list.Select((element, index) => (element, index)).OrderBy(p => keys[p.index]).Select(p => p.element)];
    }

    public static void ShuffleFast<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        while (n > 1)
        {
            // The range includes the last open position, so an element may stay where it is.
            var k = s_Rng.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
            n--;
        }
    }

    /// <summary>Fisher–Yates with cryptographic randomness; the draw is unbiased for any count.</summary>
    public static void ShuffleQuality<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        while (n > 1)
        {
            var k = RandomNumberGenerator.GetInt32(n);
            // Lowered after the draw but before the swap, so n is now the last open position,
            // while the draw still covered it.
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>
    /// Callers test for an empty collection first, since zero elements leave no position to draw.
    /// </summary>
    private static int DrawIndex(int count, IRandom? random) => random?.Range(0, count) ?? SharedRandom.Range(0, count);
}
