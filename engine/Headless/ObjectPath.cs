/*
 * Resolves a slash-separated path against the loaded scenes by recursive descent. FindAll picks
 * the starting scenes, then Match walks one sibling list for the segment at an index, while
 * MatchOne tests a single candidate and hands its children back to Match for the next segment.
 * Both are lazy iterators; Collect drains them into the result list before FindAll returns.
 */
namespace Quillmar.Engine.Headless;

/// <summary>
/// Finds objects by path for tests: "Scene/Root/Child"; "Name[i]" is the i-th (from 0) sibling of that name, "*" any one
/// level, "**" any number of levels. A first segment naming no loaded scene starts at the roots of every scene.
/// Inactive objects are found too.
/// </summary>
public static class ObjectPath
{
    public static SceneObject? Find(string path) => FindAll(path).FirstOrDefault();

    /// <summary>Every match, in scene order and pre-order.</summary>
    public static List<SceneObject> FindAll(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Empty segments drop out, so "/A//B/" reads as "A/B", and "/" leaves no segment and finds
        // nothing.
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var results = new List<SceneObject>();
        if (segments.Length == 0)
        {
            return results;
        }

        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var scenes = World.SearchOrder().ToList();
        var named = scenes.Where(s => s.Name == segments[0]).ToList();
        if (named.Count > 0)
        {
            // A scene is not an object, so its name alone finds nothing, even when a root object
            // shares that name.
            if (segments.Length == 1)
            {
                return results;
            }

            foreach (var scene in named)
            {
                Collect(Match(scene.m_Roots, segments, 1), seen, results);
            }
        }
        else
        {
            foreach (var scene in scenes)
            {
                Collect(Match(scene.m_Roots, segments, 0), seen, results);
            }
        }

        return results;
    }

    private static void Collect(IEnumerable<SceneObject> matches, HashSet<SceneObject> seen, List<SceneObject> results)
    {
        foreach (var match in matches)
        {
            if (seen.Add(match))
            {
                results.Add(match);
            }
        }
    }

    private static IEnumerable<SceneObject> Match(IReadOnlyList<SceneObject> level, string[] segments, int index)
    {
        if (segments[index] == "**")
        {
            foreach (var candidate in level)
            {
                if (index + 1 == segments.Length)
                {
                    yield return candidate;
                }
                else
                {
                    foreach (var match in MatchOne(candidate, level, segments, index + 1))
                    {
                        yield return match;
                    }
                }

                // The index stays put, so "**" goes on taking in levels below this candidate.
                foreach (var match in Match(Children(candidate), segments, index))
                {
                    yield return match;
                }
            }

            yield break;
        }

        foreach (var candidate in level)
        {
            foreach (var match in MatchOne(candidate, level, segments, index))
            {
                yield return match;
            }
        }
    }

    private static IEnumerable<SceneObject> MatchOne(SceneObject candidate, IReadOnlyList<SceneObject> level, string[] segments, int index)
    {
        if (segments[index] == "**")
        {
            foreach (var match in Match([candidate], segments, index))
            {
                yield return match;
            }

            yield break;
        }

        if (!NameMatches(candidate, level, segments[index]))
        {
            yield break;
        }

        if (index + 1 == segments.Length)
        {
            yield return candidate;
            yield break;
        }

        foreach (var match in Match(Children(candidate), segments, index + 1))
        {
            yield return match;
        }
    }

    private static bool NameMatches(SceneObject candidate, IReadOnlyList<SceneObject> level, string segment)
    {
        if (segment == "*")
        {
            return true;
        }

        // For "Slot[1]" open is 4 and the span is 7 - 4 - 2 = 1 character long, which gives wanted
        // = 1. Brackets without an integer inside, or with nothing before them, are compared as
        // part of a plain name.
        var open = segment.LastIndexOf('[');
        if (open > 0 && segment.EndsWith(']') && int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), out var wanted))
        {
            var name = segment[..open];
            if (candidate.Name != name)
            {
                return false;
            }

            // Counts the same-named siblings ahead of the candidate; siblings of other names do
            // not shift the index.
            var position = 0;
            foreach (var sibling in level)
            {
                if (sibling == candidate)
                {
                    return position == wanted;
                }

                if (sibling.Name == name)
                {
                    position++;
                }
            }

            return false;
        }

        return candidate.Name == segment;
    }

    private static IReadOnlyList<SceneObject> Children(SceneObject parent) => parent.Transform.Children.Select(c => c.Object).ToList();
}
