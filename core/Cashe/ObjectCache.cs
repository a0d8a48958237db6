/*
 * Pools reusable copies of components or scene objects, grouped by key. The two abstract caches
 * only forward to a shared core, which holds one template and one queue of idle copies per key.
 * Callers first choose the parent and the active state through Initialize, then Allocate a
 * template, then take copies with Get or TryGet and hand them back with Return. A copy that is out
 * is not tracked, so the core knows it again only once it is returned. Clear drops queues and
 * templates together, after which a key must be allocated anew.
 */
using Quillmar.Engine;
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Framework.Cashe;

/// <summary>
/// A pool of ready copies of scene components per key, so they are not created and destroyed for every use: the
/// first template given for a key stays, idle copies wait in a first-in first-out queue.
/// </summary>
public abstract class ObjectCache<TKey, TValue>
    where TKey : notnull
    where TValue : Component
{
    private readonly PoolCore<TKey, TValue> m_Pool;

    protected ObjectCache()
    {
        // The core only stores the callback here and first calls it when copies are made, so a
        // subclass's OnNewInstance does not run during construction.
        m_Pool = new PoolCore<TKey, TValue>(v => v.Object, v => v.DestroySave(), OnNewInstance);
    }

    public void Initialize(string name, bool createParent, bool dontDestroy, bool setActiveStatus) => m_Pool.Initialize(name, createParent, dontDestroy, setActiveStatus);

    public void Initialize(Transform cacheParent, bool setActiveStatus) => m_Pool.Initialize(cacheParent, setActiveStatus);

    /// <summary>Clears the pool and destroys its parent object, also one the caller gave.</summary>
    public virtual void DeInitialize() => m_Pool.DeInitialize();

    /// <summary>
    /// With newInstances false, count is the number of idle copies to reach; with true, that many
    /// are added to those already waiting.
    /// </summary>
    public void Allocate(TKey name, TValue templateObject, int count, bool newInstances) => m_Pool.Allocate(name, templateObject, count, newInstances);

    /// <summary>
    /// Needs a template from an earlier Allocate and throws KeyNotFoundException without one.
    /// </summary>
    public void AllocateNew(TKey name, int count) => m_Pool.MakeCopies(name, count, true);

    public bool HasTemplate(TKey name) => m_Pool.HasTemplate(name);

    public bool HasFree(TKey name) => m_Pool.HasFree(name);

    public int Count(TKey name) => m_Pool.Count(name);

    public TValue Get(TKey name) => m_Pool.Get(name);

    public bool TryGet(TKey name, out TValue? instance) => m_Pool.TryGet(name, out instance);

    public void Return(TKey name, TValue instance, bool setParent) => m_Pool.Return(name, instance, setParent);

    /// <summary>Destroys every idle copy and forgets every template; copies handed out are not touched.</summary>
    public void Clear() => m_Pool.Clear();

    /// <summary>Called for each new copy after it has been queued.</summary>
    protected abstract void OnNewInstance(TKey name, TValue newInstance);
}

/// <summary>The same pool as <see cref="ObjectCache{TKey, TValue}"/> for whole scene objects.</summary>
public abstract class SceneObjectCache<TKey>
    where TKey : notnull
{
    private readonly PoolCore<TKey, SceneObject> m_Pool;

    protected SceneObjectCache()
    {
        // A scene object is its own object, so the first delegate hands it back unchanged, where
        // the component cache has to step from component to owner.
        m_Pool = new PoolCore<TKey, SceneObject>(v => v, v => v.DestroySave(), OnNewInstance);
    }

    public void Initialize(string name, bool createParent, bool dontDestroy, bool setActiveStatus) => m_Pool.Initialize(name, createParent, dontDestroy, setActiveStatus);

    public void Initialize(Transform cacheParent, bool setActiveStatus) => m_Pool.Initialize(cacheParent, setActiveStatus);

    public virtual void DeInitialize() => m_Pool.DeInitialize();

    public void Allocate(TKey name, SceneObject templateObject, int count, bool newInstances) => m_Pool.Allocate(name, templateObject, count, newInstances);

    public void AllocateNew(TKey name, int count) => m_Pool.MakeCopies(name, count, true);

    public bool HasTemplate(TKey name) => m_Pool.HasTemplate(name);

    public bool HasFree(TKey name) => m_Pool.HasFree(name);

    public int Count(TKey name) => m_Pool.Count(name);

    public SceneObject Get(TKey name) => m_Pool.Get(name);

    public bool TryGet(TKey name, out SceneObject? instance) => m_Pool.TryGet(name, out instance);

    public void Return(TKey name, SceneObject instance, bool setParent) => m_Pool.Return(name, instance, setParent);

    public void Clear() => m_Pool.Clear();

    protected abstract void OnNewInstance(TKey name, SceneObject newInstance);
}

/// <summary>The pooling both caches share; they differ only in what they pool and how it is destroyed.</summary>
internal sealed class PoolCore<TKey, TValue>(Func<TValue, SceneObject> objectOf, Action<TValue> destroy, Action<TKey, TValue> onNewInstance)
    where TKey : notnull
    where TValue : EngineObject
{
    private Transform? m_CacheParent;
    private bool m_HasCacheParent;
    /// <summary>
    /// Holds idle copies only. A key gains its queue on the first MakeCopies, even for a count of
    /// 0, and keeps it when the queue runs empty, which is what lets Return accept copies after the
    /// last one was taken.
    /// </summary>
    private readonly Dictionary<TKey, Queue<TValue>> m_Cache = [];
    private readonly Dictionary<TKey, TValue> m_Templates = [];
    /// <summary>
    /// Applied to a copy when it is made and again when it is returned, but not when it is taken;
    /// it is false until Initialize runs, so copies made before that are inactive.
    /// </summary>
    private bool m_SetActiveStatus;

    public void Initialize(string name, bool createParent, bool dontDestroy, bool setActiveStatus)
    {
        m_SetActiveStatus = setActiveStatus;
        // Without a parent the name and dontDestroy go unused, and only the active state is taken
        // over.
        if (!createParent)
        {
            return;
        }

        var parent = new SceneObject(name);
        m_CacheParent = parent.Transform;
        m_HasCacheParent = true;
        if (dontDestroy)
        {
            Objects.KeepAcrossScenes(parent);
        }
    }

    public void Initialize(Transform cacheParent, bool setActiveStatus)
    {
        m_CacheParent = cacheParent;
        m_HasCacheParent = true;
        m_SetActiveStatus = setActiveStatus;
    }

    public void DeInitialize()
    {
        // Runs before the parent is destroyed, so idle copies go through the destroy delegate one
        // by one.
        Clear();
        if (m_CacheParent.IsValidObject())
        {
            m_CacheParent!.Object.DestroySave();
        }
    }

    public void Allocate(TKey name, TValue templateObject, int count, bool newInstances)
    {
        ArgumentNullException.ThrowIfNull(templateObject);
        // A different template given later under the same key is ignored: copies keep coming from
        // the first until Clear.
        m_Templates.TryAdd(name, templateObject);
        MakeCopies(name, count, newInstances);
    }

    /// <exception cref="KeyNotFoundException">The key has no template.</exception>
    public void MakeCopies(TKey name, int count, bool newInstances)
    {
        // Looked up before the queue is created, so a key without a template throws and leaves no
        // empty queue behind.
        var template = Template(name);
        if (!m_Cache.TryGetValue(name, out var queue))
        {
            // A negative capacity would make the Queue constructor throw; the loop below simply
            // makes no copies for a negative count.
            queue = new Queue<TValue>(Math.Max(count, 0));
            m_Cache.Add(name, queue);
        }

        if (!newInstances)
        {
            // Tops up to the wanted number: a count of 5 with 2 idle makes 3 copies, and with 7
            // idle the -2 is raised to 0.
            count = (count - queue.Count).Clamp(0, count);
        }

        for (var i = 0; i < count; i++)
        {
            var copy = Objects.Instantiate(template, m_HasCacheParent ? m_CacheParent : null);
            objectOf(copy).SetActive(m_SetActiveStatus);
            queue.Enqueue(copy);
            // Comes after the enqueue, so the callback already sees this copy in Count; if it
            // throws, the copy stays queued and the remaining ones are not made.
            onNewInstance(name, copy);
        }
    }

    public bool HasTemplate(TKey name) => m_Templates.ContainsKey(name);

    public bool HasFree(TKey name) => m_Cache.TryGetValue(name, out var queue) && queue.Count > 0;

    public int Count(TKey name) => m_Cache.TryGetValue(name, out var queue) ? queue.Count : 0;

    /// <exception cref="KeyNotFoundException">The queue is empty and the key has no template.</exception>
    public TValue Get(TKey name)
    {
        if (TryGet(name, out var instance))
        {
            return instance!;
        }

        // Grows the pool by one when nothing is idle, so the caller gets a copy that went through
        // the same activation and callback as an allocated one.
        MakeCopies(name, 1, true);
        return m_Cache[name].Dequeue();
    }

    public bool TryGet(TKey name, out TValue? instance)
    {
        if (m_Cache.TryGetValue(name, out var queue) && queue.Count > 0)
        {
            instance = queue.Dequeue();
            return true;
        }

        instance = null;
        return false;
    }

    /// <exception cref="KeyNotFoundException">The key has no queue yet.</exception>
    public void Return(TKey name, TValue instance, bool setParent)
    {
        // The instance is queued as given, without a check of where it came from, so a caller must
        // return each copy once and under the key it was taken with.
        ArgumentNullException.ThrowIfNull(instance);
        if (!m_Cache.TryGetValue(name, out var queue))
        {
            throw new KeyNotFoundException($"The pool has no queue for the key '{name}'.");
        }

        var sceneObject = objectOf(instance);
        if (setParent)
        {
            sceneObject.Transform.SetParent(m_CacheParent, keepWorldPlacement: false);
        }

        sceneObject.SetActive(m_SetActiveStatus);
        queue.Enqueue(instance);
    }

    /// <summary>
    /// Copies still out lose their queue here: returning one throws until its key is allocated
    /// again.
    /// </summary>
    public void Clear()
    {
        foreach (var queue in m_Cache.Values)
        {
            while (queue.Count > 0)
            {
                destroy(queue.Dequeue());
            }
        }

        m_Cache.Clear();
        m_Templates.Clear();
    }

    private TValue Template(TKey name)
    {
        if (!m_Templates.TryGetValue(name, out var template))
        {
            throw new KeyNotFoundException($"The pool has no template for the key '{name}'.");
        }

        return template;
    }
}
