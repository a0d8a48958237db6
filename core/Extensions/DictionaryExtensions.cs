/*
 * Copies the entries of one dictionary into another in place; under a shared key the target's
 * value stays unless the flag asks for overwriting.
 */
namespace Quillmar.Framework.Core.Extensions;

/// <summary>Merging of one dictionary into another.</summary>
public static class DictionaryExtensions
{
    public static void Merge<TKey, TValue>(this IDictionary<TKey, TValue> dictA, IDictionary<TKey, TValue> dictB, bool sameKeyOverride)
    {
        foreach (var entry in dictB)
        {
            if (!dictA.ContainsKey(entry.Key) || sameKeyOverride)
            {
                dictA[entry.Key] = entry.Value;
            }
        }
    }
}
