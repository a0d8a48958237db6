/*
 * Copies, destroys and finds scene objects in the scenes that World keeps. Copying builds a
 * detached tree with ObjectCopier, then attaches, places and refreshes it, in that order. Destroy
 * only queues a request with World, whereas DestroyNow goes straight to DestroyImmediately, which
 * runs hooks before anything is marked destroyed. The finders walk World.SearchOrder and each
 * scene's m_Roots, so an object is reachable only through a root listed there. Copying and both
 * public destroy calls check for the main thread first.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine;

/// <summary>Creating copies of objects, destroying them, keeping them across scene changes and finding them.</summary>
public static class Objects
{
    /// <summary>
    /// Copies a scene object (or the object of a component, returning the copied component) under
    /// <paramref name="parent"/>. Local placement is kept unless <paramref name="keepWorldPlacement"/>; without a parent
    /// the copy is a root of the active scene at the original's world placement.
    /// </summary>
    public static T Instantiate<T>(T source, Transform? parent = null, bool keepWorldPlacement = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(source);
        MainThread.Check();
        source.ThrowIfDestroyed();
        parent?.ThrowIfDestroyed();
        // A component can't be copied alone: its whole object is copied, children included, and
        // the matching component is picked out at the end.
        var sourceObject = source switch
        {
            SceneObject so => so,
            Component c => c.Object,
            _ => throw new NotSupportedException($"Objects of type '{source.GetType().Name}' can't be copied."),
        };

        var copier = new ObjectCopier();
        var copy = copier.CopyTree(sourceObject);
        var root = copy.Transform;
        var worldPosition = sourceObject.Transform.Position;
        var worldRotation = sourceObject.Transform.Rotation;
        var worldScale = sourceObject.Transform.LossyScale;
        var worldSize = (sourceObject.Transform as RectangleTransform)?.WorldSize;
        // AttachCopy needs a scene either way: the parent's own, or World.TargetScene when the
        // copy becomes a root.
        root.AttachCopy(parent, parent is null ? World.TargetScene : parent.Object.Scene!);
        if (parent is null || keepWorldPlacement)
        {
            // Restored after attaching, because world placement depends on the parent. A
            // rectangle's world size is passed on only when there is a parent; a new root gets
            // null and so no size to restore.
            root.RestoreWorldPlacement(worldPosition, worldRotation, worldScale, parent is null ? null : worldSize);
        }

        // Comes after attaching and placing, so whatever the refresh triggers finds the copy in
        // its final parent, scene and position.
        copy.RefreshSubtree();
        // The copier's map leads from the source to its counterpart: a SceneObject yields the new
        // root, a component yields its own clone.
        return copier.Remap(source);
    }

    /// <summary>Copies and places the copy at a world position and rotation.</summary>
    public static T Instantiate<T>(T source, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        // The inner call has already refreshed the copy when the position and rotation below are
        // set, so code run by that refresh still sees the placement taken from the source.
        var copy = Instantiate(source, parent);
        var transform = copy switch
        {
            SceneObject so => so.Transform,
            Component c => c.Transform,
            _ => throw new NotSupportedException(),
        };
        transform.Position = position;
        transform.Rotation = rotation;
        return copy;
    }

    /// <summary>Destroys at the end of this frame (or after a delay in scaled seconds); it keeps working until then.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        MainThread.Check();
        // Null and already destroyed targets are ignored, so callers may ask twice.
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        // Checked before queueing, so the exception reaches the code that asked rather than
        // surfacing at the end of the frame.
        ThrowIfTransform(target);
        World.QueueDestroy(target, delaySeconds, FrameTime.SinceStartDouble);
    }

    /// <summary>Destroys at once, running the hooks now.</summary>
    public static void DestroyNow(EngineObject? target)
    {
        MainThread.Check();
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        ThrowIfTransform(target);
        DestroyImmediately(target);
    }

    /// <summary>Moves the object's root into the persistent scene, which scene changes never unload.</summary>
    public static void KeepAcrossScenes(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.ThrowIfDestroyed();
        var root = target switch
        {
            SceneObject so => so.Transform.Root.Object,
            Component c => c.Transform.Root.Object,
            _ => null,
        };
        // Anything that is neither a scene object nor a component gives a null root and is left
        // alone, as is a root that is already persistent.
        if (root is null || root.RootScene is { IsPersistent: true })
        {
            return;
        }

        root.Transform.Detach();
        root.RootScene = World.Persistent;
        // RootScene and m_Roots must change together: the finders walk m_Roots, so a root missing
        // from that list could not be found.
        World.Persistent.m_Roots.Add(root);
        World.MarkDrawChanged();
        root.RefreshSubtree();
    }

    /// <summary>The first component of type T over loaded scenes in load order, then the persistent scene, in pre-order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in World.SearchOrder())
        {
            foreach (var root in scene.m_Roots)
            {
                var match = root.GetComponentInChildren<T>(includeInactive);
                if (match is not null)
                {
                    return match;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Same order as FindFirst, but gathers every match into a new list, which is empty when
    /// nothing matches.
    /// </summary>
    public static List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        foreach (var scene in World.SearchOrder())
        {
            foreach (var root in scene.m_Roots)
            {
                results.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            }
        }

        return results;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in World.SearchOrder())
        {
            foreach (var root in scene.m_Roots)
            {
                var match = FindInSubtree(root, o => o.Tag == tag);
                if (match is not null)
                {
                    return match;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// An active object by name ("Player") or by path from a root ("Canvas/Menu/Play"), or null.
    /// </summary>
    public static SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Leading slashes are dropped, so "/Player" is searched like "Player". "Canvas/Menu/Play"
        // gives slash 6: a root must be named "Canvas", and FindChild then gets "Menu/Play".
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        foreach (var scene in World.SearchOrder())
        {
            foreach (var root in scene.m_Roots)
            {
                // A plain name matches at any depth, while the first part of a path matches roots
                // only.
                if (slash < 0)
                {
                    var match = FindInSubtree(root, o => o.Name == trimmed);
                    if (match is not null)
                    {
                        return match;
                    }
                }
                else if (root.Name == trimmed[..slash] && root.ActiveInHierarchy)
                {
                    var found = root.Transform.FindChild(trimmed[(slash + 1)..]);
                    // An inactive result does not end the search; a later root with the same name
                    // may still supply an active one.
                    if (found is not null && found.Object.ActiveInHierarchy)
                    {
                        return found.Object;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>The destroy itself: hooks of the subtree (children first), detach, mark destroyed.</summary>
    internal static void DestroyImmediately(EngineObject target)
    {
        // Keeps hooks and ReleaseResources from running twice when the target has already gone,
        // for example together with its parent.
        if (target.HasBeenDestroyed)
        {
            return;
        }

        World.MarkDrawChanged();
        switch (target)
        {
            case SceneObject so:
                // Hooks run while the subtree is still attached and unmarked, so they can use it
                // without ThrowIfDestroyed failing. Marking first would break them.
                RunDestroyHooks(so);
                so.Transform.Detach();
                MarkDestroyed(so);
                break;
            case Component component:
                if (component.Object.HasBeenDestroyed)
                {
                    return;
                }

                component.RunDestroyHooks();
                component.Object.m_Components.Remove(component);
                component.HasBeenDestroyed = true;
                component.IsDestroyPending = false;
                break;
            default:
                // Marked before releasing, so a release that throws still leaves the object
                // destroyed and is not tried again; the exception is logged instead of reaching
                // the caller.
                target.HasBeenDestroyed = true;
                target.IsDestroyPending = false;
                try
                {
                    target.ReleaseResources();
                }
                catch (Exception ex)
                {
                    Log.Error($"Releasing {target} failed: {ex}", target);
                }

                break;
        }
    }

    /// <summary>
    /// Visits children before the node's own components: for A with child B, B's hooks run first.
    /// Both loops walk array copies, since a hook may add or remove children or components and
    /// changing a list during its foreach throws.
    /// </summary>
    private static void RunDestroyHooks(SceneObject node)
    {
        foreach (var child in node.Transform.m_Children.ToArray())
        {
            RunDestroyHooks(child.Object);
        }

        foreach (var component in node.m_Components.ToArray())
        {
            if (component is not Transform)
            {
                component.RunDestroyHooks();
            }
        }
    }

    /// <summary>
    /// Marks the node, its components and then its descendants. The transform is marked here too,
    /// although the hook pass skips it. No hooks run, so the lists can be walked directly.
    /// </summary>
    private static void MarkDestroyed(SceneObject node)
    {
        node.HasBeenDestroyed = true;
        node.IsDestroyPending = false;
        foreach (var component in node.m_Components)
        {
            component.HasBeenDestroyed = true;
            component.IsDestroyPending = false;
        }

        foreach (var child in node.Transform.m_Children)
        {
            MarkDestroyed(child.Object);
        }
    }

    /// <summary>
    /// Depth-first, parent before children. An inactive node ends its whole branch, so when the
    /// search starts at a root, testing ActiveSelf at each level is enough to return only objects
    /// active in the hierarchy.
    /// </summary>
    private static SceneObject? FindInSubtree(SceneObject node, Func<SceneObject, bool> match)
    {
        if (!node.ActiveSelf)
        {
            return null;
        }

        if (match(node))
        {
            return node;
        }

        foreach (var child in node.Transform.m_Children)
        {
            var found = FindInSubtree(child.Object, match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// A transform is destroyed only along with its object, through MarkDestroyed; the hierarchy
    /// walks here rely on every object having one.
    /// </summary>
    private static void ThrowIfTransform(EngineObject target)
    {
        if (target is Transform)
        {
            throw new InvalidOperationException("A transform can't be destroyed on its own; destroy its object instead.");
        }
    }
}
