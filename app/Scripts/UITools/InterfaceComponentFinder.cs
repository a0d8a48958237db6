/*
 * Finds components by testing each one against T with a type check, which is what lets T be an
 * interface. The scene searches share one walk over a scene's root objects, while the general
 * search filters what the engine's object lookup returns. Matches are produced lazily, as the
 * caller enumerates.
 */
using Quillmar.Engine;

namespace _App.Hub.Scripts.UITools;

/// <summary>Finds scene components by an interface they implement, which the engine's type lookups cannot name.</summary>
public static class InterfaceComponentFinder
{
    public static IEnumerable<T> FindOnActiveScene<T>(bool includeInactive)
    {
        var scene = Scenes.Active;
        // The active scene is picked at the call, but its objects are read only on enumeration.
        return scene is null ? [] : InScene<T>(scene, includeInactive);
    }

    public static IEnumerable<T> FindOnAllScenes<T>(bool includeInactive)
    {
        foreach (var scene in Scenes.Loaded.ToArray())
        {
            foreach (var found in InScene<T>(scene, includeInactive))
            {
                yield return found;
            }
        }
    }

    public static IEnumerable<T> FindGeneral<T>(bool includeInactive)
    {
        foreach (var component in Objects.FindAll<Component>(includeInactive))
        {
            if (component is T found)
            {
                yield return found;
            }
        }
    }

    private static IEnumerable<T> InScene<T>(Scene scene, bool includeInactive)
    {
        // Looping over a copy keeps the walk valid if the caller changes the root objects between
        // results.
        foreach (var root in scene.RootObjects.ToArray())
        {
            if (!includeInactive && !root.ActiveSelf)
            {
                continue;
            }

            foreach (var component in root.GetComponentsInChildren<Component>(includeInactive))
            {
                if (component is T found)
                {
                    yield return found;
                }
            }
        }
    }
}
