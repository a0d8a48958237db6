/*
 * Checks the object pools: how they fill, hand out, take back and destroy copies of a template. A
 * pool is initialized first, then Allocate stores a template under a key and fills that key's
 * queue of idle copies. Get takes from the queue and Return puts back. The small subclasses at the
 * end record new copies through OnNewInstance, so tests can count them and look at each one.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Cashe;

namespace Quillmar.Framework.Tests.Cashe;

[Collection(nameof(FrameLoop))]
public sealed class ObjectCacheTests
{
    [Fact]
    public void The_first_template_stays_and_the_pool_is_topped_up()
    {
        using var host = HeadlessHost.Start();
        var cache = new Pool();
        cache.Initialize("pool", createParent: true, dontDestroy: false, setActiveStatus: false);
        var a = Template("a");
        var b = Template("b");

        cache.Allocate(0, a, 3, false);
        // The request is for 5 in total, so 2 are added to the 3 idle ones. They are still copies
        // of a, because the key keeps its first template.
        cache.Allocate(0, b, 5, false);

        Assert.Equal(5, cache.Count(0));
        Assert.Equal(5, cache.Made.Count);
        Assert.All(cache.Made, m => Assert.Equal("a", m.Label));
        Assert.All(cache.Made, m => Assert.Equal("pool", m.Transform.Parent!.Object.Name));
    }

    /// <summary>
    /// Four copies are idle and two are requested. Four already cover two, so nothing is made; when
    /// new copies are demanded, the two are added to give 6.
    /// </summary>
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 6)]
    public void Allocating_fewer_than_idle_makes_none_unless_new_copies_are_asked(bool newInstances, int expected)
    {
        using var host = HeadlessHost.Start();
        var cache = new Pool();
        cache.Initialize("pool", false, false, true);
        cache.Allocate(1, Template("t"), 4, false);

        cache.Allocate(1, Template("other"), 2, newInstances);

        Assert.Equal(expected, cache.Count(1));
    }

    [Fact]
    public void Copies_are_handed_out_oldest_first_and_taken_back()
    {
        using var host = HeadlessHost.Start();
        var cache = new Pool();
        cache.Initialize("pool", true, false, false);
        cache.Allocate(0, Template("t"), 2, false);
        var (first, second) = (cache.Made[0], cache.Made[1]);

        Assert.Same(first, cache.Get(0));
        Assert.True(cache.TryGet(0, out var next));
        Assert.Same(second, next);
        Assert.False(cache.HasFree(0));
        // On an empty queue TryGet reports false and gives null, whereas Get would make a copy.
        Assert.False(cache.TryGet(0, out var none));
        Assert.Null(none);

        // Undo what the pool had set, so the checks below show that Return itself switches the
        // copy off and puts it back under the parent.
        first.Transform.SetParent(null);
        first.Object.SetActive(true);
        cache.Return(0, first, setParent: true);
        Assert.True(cache.HasFree(0));
        Assert.False(first.Object.ActiveSelf);
        Assert.Equal("pool", first.Transform.Parent!.Object.Name);
    }

    [Fact]
    public void Get_on_an_empty_queue_makes_a_fresh_copy_with_the_pool_state()
    {
        using var host = HeadlessHost.Start();
        var cache = new Pool();
        cache.Initialize("pool", false, false, setActiveStatus: false);
        // A count of 0 makes no copy but still stores the template, which Get needs to make one
        // later.
        cache.Allocate(0, Template("t"), 0, false);

        var copy = cache.Get(0);

        Assert.Same(copy, Assert.Single(cache.Made));
        Assert.False(copy.Object.ActiveSelf);
        Assert.Null(copy.Transform.Parent);
        // The fresh copy goes straight to the caller and does not stay behind as idle.
        Assert.Equal(0, cache.Count(0));
    }

    [Fact]
    public void Keys_without_template_or_queue_are_errors()
    {
        using var host = HeadlessHost.Start();
        var cache = new Pool();
        cache.Initialize("pool", false, false, true);
        Assert.Throws<KeyNotFoundException>(() => cache.Get(9));
        Assert.Throws<KeyNotFoundException>(() => cache.AllocateNew(9, 1));
        Assert.Throws<KeyNotFoundException>(() => cache.Return(9, Template("t"), false));
        // Only the count accepts an unknown key and answers 0; the calls above throw.
        Assert.Equal(0, cache.Count(9));
    }

    [Fact]
    public void Clear_destroys_idle_copies_and_forgets_templates_but_spares_handed_out_ones()
    {
        using var host = HeadlessHost.Start();
        var cache = new Pool();
        cache.Initialize("pool", true, false, true);
        cache.Allocate(0, Template("t"), 3, false);
        // Takes one of the three copies out, which leaves two idle ones for Clear to destroy.
        var out1 = cache.Get(0);

        cache.Clear();
        // The objects are checked for destruction only after a frame has run.
        host.Step();

        Assert.False(cache.HasTemplate(0));
        Assert.Equal(0, cache.Count(0));
        Assert.False(out1.IsDestroyed);
        Assert.Equal(2, cache.Made.Count(m => m.IsDestroyed));
    }

    [Fact]
    public void DeInitialize_destroys_the_parent_even_when_given_by_the_caller()
    {
        using var host = HeadlessHost.Start();
        var parent = new SceneObject("given");
        var cache = new Pool();
        cache.Initialize(parent.Transform, true);
        cache.Allocate(0, Template("t"), 1, false);

        cache.DeInitialize();
        host.Step();

        // The pool takes ownership of the parent it is handed, so a caller must not count on using
        // it after DeInitialize.
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void A_surviving_pool_parent_lives_in_the_persistent_scene()
    {
        using var host = HeadlessHost.Start();
        var cache = new Pool();
        cache.Initialize("sounds", true, dontDestroy: true, setActiveStatus: true);
        cache.Allocate(0, Template("t"), 1, false);
        Assert.True(cache.Made[0].Object.Scene!.IsPersistent);
    }

    [Fact]
    public void The_scene_object_pool_pools_whole_objects()
    {
        using var host = HeadlessHost.Start();
        var cache = new ObjectPool();
        cache.Initialize("objects", true, false, false);
        var template = new SceneObject("tile");
        cache.Allocate("tile", template, 2, false);

        var copy = cache.Get("tile");
        // The copy carries the template's exact name, with nothing added to it.
        Assert.Equal("tile", copy.Name);
        Assert.NotSame(template, copy);
        Assert.Equal(2, cache.NewCount);
        cache.Return("tile", copy, false);
        Assert.Equal(2, cache.Count("tile"));
        cache.Clear();
        host.Step();
        // This copy was returned before Clear, so it counts as idle and is destroyed, unlike one
        // still handed out.
        Assert.True(copy.IsDestroyed);
    }

    private static Labelled Template(string label)
    {
        var component = new SceneObject(label).AddComponent<Labelled>();
        component.Label = label;
        return component;
    }

    public sealed class Labelled : Component
    {
        /// <summary>
        /// Copied along with the component, so it tells which template a pooled copy came from.
        /// </summary>
        public string Label = string.Empty;
    }

    private sealed class Pool : ObjectCache<int, Labelled>
    {
        public List<Labelled> Made { get; } = [];

        protected override void OnNewInstance(int name, Labelled newInstance)
        {
            // A new copy is in the queue before this hook runs, even when Get makes it and hands
            // it out at once.
            Assert.True(Count(name) > 0);
            Made.Add(newInstance);
        }
    }

    private sealed class ObjectPool : SceneObjectCache<string>
    {
        public int NewCount { get; private set; }

        protected override void OnNewInstance(string name, SceneObject newInstance) => NewCount++;
    }
}
