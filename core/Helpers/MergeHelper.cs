namespace Quillmar.Framework.Helpers;

/// <summary>An entry that can fold another entry of its kind into itself.</summary>
public interface IMergeable
{
    bool CanMerge(IMergeable other);

    IMergeable Merge(IMergeable other);
}

/// <summary>Folds the mergeable entries of a list into as few entries as possible.</summary>
public static class MergeHelper
{
    /// <summary>
    /// Merges in place: merged-away entries leave <paramref name="source"/>, and when a merge returns a new
    /// object, that object takes the receiver's place, so no merged value is lost.
    /// </summary>
    public static List<T> Merge<T>(List<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var working = new List<IMergeable>();
        foreach (var entry in source)
        {
            if (entry is IMergeable mergeable)
            {
                working.Add(mergeable);
            }
        }

        for (var i = 0; i < working.Count; i++)
        {
            var receiver = working[i];
            var current = receiver;
            var partners = working.Where(entry => !ReferenceEquals(entry, receiver) && entry.CanMerge(receiver)).ToList();
            foreach (var partner in partners)
            {
                current = current.Merge(partner);
                working.Remove(partner);
                source.Remove((T)partner);
            }

            if (!ReferenceEquals(current, receiver) && current is T merged)
            {
                working[working.IndexOf(receiver)] = current;
                source[source.IndexOf((T)receiver)] = merged;
            }
        }

        return source;
    }
}
