/*
 * Ties a transform and a list of behaviour components together as one node of a scene tree, and
 * answers queries over that tree. Parent and child links live in the transforms, so activity,
 * scene and path are worked out by walking them each time instead of being cached. The active flag
 * is held per object, while the scene is read from the root of the tree. Adding a component or
 * switching the active flag ends in UpdateLiveState on the affected components, which needs the
 * owner and flags to be in place first. Searches go through the component list in order, then up
 * the parents or down the children in pre-order.
 */
using System.Text;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine;

/// <summary>
/// An object in a scene: a name, tag, layer, active flag, a transform and the components that give it behaviour.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    /// <summary>
    /// Index 0 holds the transform: the constructor puts it there, Attach refuses a second one, and
    /// UseRectangleTransform swaps that slot in place.
    /// </summary>
    internal readonly List<Component> m_Components = [];

    private bool m_ActiveSelf = true;
    private int m_Layer;
    private string m_Tag = DefaultTag;

    /// <summary>A new root object in the active scene (or the scene being built), with a plain transform.</summary>
    public SceneObject(string name = "New Object")
        : this(name, rectangle: false, attach: true)
    {
    }

    /// <summary>
    /// With attach false the object joins no scene: RootScene stays null, so Scene is null and
    /// ActiveInHierarchy is false until a root scene is set or it gets a parent in one. The
    /// transform is wired by hand here because Attach rejects transforms.
    /// </summary>
    internal SceneObject(string name, bool rectangle, bool attach)
        : base(name)
    {
        Transform = rectangle ? new RectangleTransform() : new Transform();
        Transform.Object = this;
        m_Components.Add(Transform);
        if (attach)
        {
            RootScene = World.TargetScene;
            RootScene.m_Roots.Add(this);
        }
    }

    public Transform Transform { get; private set; }

    /// <summary>The rectangle transform of a UI object, or null.</summary>
    public RectangleTransform? RectTransform => Transform as RectangleTransform;

    public string Tag
    {
        get => m_Tag;
        set
        {
            // The main camera is found by its tag.
            m_Tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
            // Runs on every assignment, even when the tag stays the same; Layer does likewise.
            World.MarkDrawChanged();
        }
    }

    /// <summary>0 to 31; cameras cull by layer.</summary>
    public int Layer
    {
        get => m_Layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is between 0 and 31.");
            }

            m_Layer = value;
            World.MarkDrawChanged();
        }
    }

    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>Active itself, every ancestor active, and in a scene that can be active (not the template store).</summary>
    public bool ActiveInHierarchy
    {
        // Climbs from this object to the root and stops at the first one switched off. For Root
        // (on) / Panel (off) / Label (on), asking Label passes Label itself, then returns false at
        // Panel.
        get
        {
            var transform = Transform;
            while (true)
            {
                var owner = transform.Object;
                if (!owner.m_ActiveSelf)
                {
                    return false;
                }

                var parent = transform.Parent;
                if (parent is null)
                {
                    // A null RootScene fails this pattern too, so a detached tree counts as
                    // inactive.
                    return owner.RootScene is { IsTemplateStore: false };
                }

                transform = parent;
            }
        }
    }

    /// <summary>The scene the object's root belongs to; null while detached during a copy.</summary>
    public Scene? Scene => Transform.Root.Object.RootScene;

    /// <summary>Components in the order they were added; the transform is first.</summary>
    public ListView<Component> Components => new(m_Components);

    /// <summary>
    /// Scene and ActiveInHierarchy read this from the root of the tree, so the value on a child has
    /// no effect on either.
    /// </summary>
    internal Scene? RootScene { get; set; }

    /// <summary>Active in the hierarchy in a scene whose hooks run.</summary>
    internal bool HooksAllowed => ActiveInHierarchy && Scene is { HooksLive: true };

    /// <summary>"Root/Child/Leaf".</summary>
    public string HierarchyPath
    {
        get
        {
            var names = new List<string>();
            // Names are gathered from leaf to root, hence the reversal before joining.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                names.Add(t.Object.Name);
            }

            names.Reverse();
            return string.Join('/', names);
        }
    }

    /// <summary>"Scene/Root/Child/Leaf", used in log lines.</summary>
    internal string DebugPath
    {
        get
        {
            var scene = Scene;
            var builder = new StringBuilder();
            if (scene is not null)
            {
                builder.Append(scene.Name).Append('/');
            }

            return builder.Append(HierarchyPath).ToString();
        }
    }

    /// <summary>A new UI object with a rectangle transform, under <paramref name="parent"/> when given.</summary>
    public static SceneObject CreateUi(string name, Transform? parent = null)
    {
        // The object first joins the target scene as a root, and only then moves under the parent,
        // if there is one.
        var created = new SceneObject(name, rectangle: true, attach: true);
        if (parent is not null)
        {
            created.Transform.SetParent(parent, keepWorldPlacement: false);
        }

        return created;
    }

    public void SetActive(bool value)
    {
        MainThread.Check();
        ThrowIfDestroyed();
        // Setting the same value again runs no hooks and marks nothing as changed.
        if (m_ActiveSelf == value)
        {
            return;
        }

        // The flag must change before the refresh, so that hooks run by it already see the new
        // ActiveInHierarchy. Children keep their own flags, so one that was switched off itself
        // stays off when its parent is switched on.
        m_ActiveSelf = value;
        World.MarkDrawChanged();
        RefreshSubtree();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        MainThread.Check();
        ThrowIfDestroyed();
        var component = new T();
        // Attaching comes before the live-state update because that update may run hooks, which
        // need the component to have its owner and be findable through GetComponent.
        Attach(component);
        component.UpdateLiveState();
        return component;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        MainThread.Check();
        ThrowIfDestroyed();
        // Transform types pass this check, but Attach then refuses them with an
        // InvalidOperationException.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        }

        // Non-public parameterless constructors are accepted; a type with no parameterless
        // constructor makes this call throw.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        Attach(component);
        component.UpdateLiveState();
        return component;
    }

    /// <summary>Replaces the plain transform with a rectangle transform, keeping local placement and children.</summary>
    public RectangleTransform UseRectangleTransform()
    {
        ThrowIfDestroyed();
        if (Transform is RectangleTransform existing)
        {
            return existing;
        }

        var old = Transform;
        var rect = new RectangleTransform { Object = this };
        // The new transform takes over while the old one is still the object's Transform; the list
        // slot and property are switched afterwards. Code that kept a reference to the old
        // transform must fetch it again, since that one is marked destroyed below.
        rect.TakePlaceOf(old);
        m_Components[0] = rect;
        Transform = rect;
        old.HasBeenDestroyed = true;
        return rect;
    }

    public T? GetComponent<T>()
        where T : class
    {
        // The earliest added match wins, and T may be an interface or base class. Asking for
        // Transform also finds a RectangleTransform.
        foreach (var component in m_Components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in m_Components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // When this returns false the out value is null, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        CollectOwn(results);
        return results;
    }

    /// <summary>Self first, then descendants in pre-order; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // The full ancestor check is needed just once, here: below an object known to be active, a
        // child's own flag is enough to decide whether it is active.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        return FindInSubtree<T>(this, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            CollectSubtree(this, includeInactive, results);
        }

        return results;
    }

    /// <summary>Self first, then ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Object.ActiveInHierarchy)
            {
                // Skips this level but keeps climbing, because an ancestor above an inactive
                // object can still be active. With Root on and Leaf off, a search from Leaf passes
                // over Leaf and still looks at Root.
                continue;
            }

            var match = t.Object.GetComponent<T>();
            if (match is not null)
            {
                return match;
            }
        }

        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.Object.ActiveInHierarchy)
            {
                t.Object.CollectOwn(results);
            }
        }

        return results;
    }

    internal void Attach(Component component)
    {
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform; use UseRectangleTransform to change its kind.");
        }

        // Runs no hooks; both AddComponent overloads call UpdateLiveState themselves afterwards.
        component.Object = this;
        m_Components.Add(component);
    }

    /// <summary>Runs the activation or deactivation hooks the subtree's state now calls for, in pre-order.</summary>
    internal void RefreshSubtree()
    {
        // Works on a copy because hooks may add or remove components, which would break
        // enumeration of the live list. Components added meanwhile are not in the copy, but
        // AddComponent has already updated them.
        var components = m_Components.ToArray();
        foreach (var component in components)
        {
            // An earlier hook in this loop may have changed what belongs to this object, so
            // ownership is checked again just before each update.
            if (component.Object == this)
            {
                component.UpdateLiveState();
            }
        }

        // Copied after this object's own hooks have run, so children they created or moved here
        // are included.
        var children = Transform.m_Children.ToArray();
        foreach (var child in children)
        {
            if (!child.Object.HasBeenDestroyed)
            {
                child.Object.RefreshSubtree();
            }
        }
    }

    /// <summary>
    /// Changes the flag without hooks, draw marking or the destroyed and thread checks of
    /// SetActive; a caller that needs components to react must refresh the subtree itself.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => m_ActiveSelf = value;

    private void CollectOwn<T>(List<T> results)
        where T : class
    {
        foreach (var component in m_Components)
        {
            if (component is T match)
            {
                results.Add(match);
            }
        }
    }

    private static T? FindInSubtree<T>(SceneObject node, bool includeInactive)
        where T : class
    {
        var match = node.GetComponent<T>();
        if (match is not null)
        {
            return match;
        }

        foreach (var child in node.Transform.m_Children)
        {
            // Skipping an inactive child also skips everything beneath it, whose own flags are
            // then never looked at.
            if (!includeInactive && !child.Object.m_ActiveSelf)
            {
                continue;
            }

            // Goes to the bottom of one child before trying the next, so a deep match under the
            // first child beats a direct match on the second.
            match = FindInSubtree<T>(child.Object, includeInactive);
            if (match is not null)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Pre-order; the caller has checked that <paramref name="node"/> itself qualifies.</summary>
    private static void CollectSubtree<T>(SceneObject node, bool includeInactive, List<T> results)
        where T : class
    {
        // For Root with children A and B, where A has a child A1, results come in the order Root,
        // A, A1, B, and within each object in the order its components were added.
        node.CollectOwn(results);
        foreach (var child in node.Transform.m_Children)
        {
            if (includeInactive || child.Object.m_ActiveSelf)
            {
                CollectSubtree(child.Object, includeInactive, results);
            }
        }
    }
}
