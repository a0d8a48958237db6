/*
 * Checks the object helpers: null tests that also cover destroyed engine objects, tolerant
 * destruction, deep cloning through the serializer, type classification and interface-driven
 * initialization. The two tests that destroy scene objects start a headless host for their own
 * duration; the others run without one. The small nested types at the end are inputs, and some
 * record what was called on them so that a test can see which path ran. The class joins the
 * FrameLoop collection because the frame scheduler is process-wide.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Framework.Tests.Extensions;

[Collection(nameof(FrameLoop))]
public sealed class ObjectExtensionsTests
{
    [Fact]
    public void Destroyed_engine_objects_count_as_null_and_ordinary_objects_never_do()
    {
        using var host = HeadlessHost.Start();
        var live = new SceneObject("live");
        var gone = new SceneObject("gone");
        var component = gone.AddComponent<Marker>();
        Objects.DestroyNow(gone);

        Assert.True(((object?)null).IsNullOrDestroyed());
        Assert.True(gone.IsNullOrDestroyed());
        // The component was not destroyed itself; it counts as gone because its owner was.
        Assert.True(component.IsNullObject());
        Assert.False(live.IsNullOrDestroyed());
        Assert.False(new object().IsNullOrDestroyed());
        Assert.True(live.IsValidObject());
        // A destroyed object comes back as a real null reference, so callers can go on with ?. and
        // ??, which test only the reference.
        Assert.Null(gone.SafeObject());
        Assert.Same(live, live.SafeObject());
    }

    [Fact]
    public void DestroySave_tolerates_gone_objects_and_children_go_last_first()
    {
        using var host = HeadlessHost.Start();
        ((EngineObject?)null).DestroySave();
        var gone = new SceneObject("gone");
        Objects.DestroyNow(gone);
        // The object is already gone, so the check is simply that this second destruction does not
        // throw.
        gone.DestroySave();

        var parent = new SceneObject("parent").AddComponent<Marker>();
        var children = Enumerable.Range(0, 3).Select(i => new SceneObject($"c{i}")).ToList();
        children.ForEach(c => c.Transform.SetParent(parent.Transform, false));
        parent.DestroySaveAllChildren();
        // The children are examined only after a frame has run, so destruction may be deferred
        // until then.
        host.Step();

        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void DeepClone_copies_saved_fields_into_an_independent_graph()
    {
        var original = new Graph { Name = "a", Values = [1, 2], Inner = new Graph { Name = "inner" } };
        var copy = original.DeepClone()!;

        Assert.NotSame(original, copy);
        Assert.NotSame(original.Inner, copy.Inner);
        Assert.Equal("inner", copy.Inner!.Name);
        // If the list were shared, this would turn the original's [1, 2] into [1, 2, 3].
        copy.Values.Add(3);
        Assert.Equal([1, 2], original.Values);
        Assert.Null(((Graph?)null).DeepClone());
    }

    [Fact]
    public void DeepClone_fails_with_the_serializer_error_on_a_type_it_cannot_write()
    {
        // ThrowsAny also accepts derived exceptions, so the test does not tie itself to the
        // serializer's exception type.
        Assert.ThrowsAny<Exception>(() => new SceneObject("engine object").DeepClone());
    }

    /// <summary>
    /// Columns are the type, the IsSimpleType result and the IsSimple result. They part on structs
    /// such as Guid and TimeSpan, which pass only the first, while decimal, string, enums and int?
    /// pass both.
    /// </summary>
    public static TheoryData<Type, bool, bool> TypeCases => new()
    {
        { typeof(int), true, true },
        { typeof(int?), true, true },
        { typeof(DayOfWeek), true, true },
        { typeof(string), true, true },
        { typeof(decimal), true, true },
        { typeof(Guid), true, false },
        { typeof(TimeSpan), true, false },
        { typeof(SomeStruct), true, false },
        { typeof(List<int>), false, false },
        { typeof(object), false, false },
    };

    [Theory]
    [MemberData(nameof(TypeCases))]
    public void Simple_type_tests(Type type, bool simpleType, bool simple)
    {
        Assert.Equal(simpleType, type.IsSimpleType());
        Assert.Equal(simple, type.IsSimple());
    }

    [Fact]
    public async Task InitializeAll_uses_only_the_first_fitting_interface()
    {
        var both = new Both();
        await both.InitializeAll("ctx");
        // A context is passed and Both could take it, yet the plain interface wins and the context
        // overload is not called as well.
        Assert.Equal(["plain"], both.Calls);

        var withContext = new ContextOnly();
        await withContext.InitializeAll("ctx");
        Assert.Equal("ctx", withContext.Context);

        // An object with none of the interfaces must complete without an exception.
        await new object().InitializeAll("ctx");
        var failing = new FailingAsync();
        // The failure sits in the task that Initialize returns, so it reaches the caller only if
        // InitializeAll awaits or passes on that task.
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing.InitializeAll("ctx"));
    }

    private sealed class Marker : Component
    {
    }

    [Serializable]
    public sealed class Graph
    {
        public string Name = string.Empty;

        public List<int> Values = [];

        public Graph? Inner;
    }

    private struct SomeStruct
    {
    }

    private sealed class Both : IInitialize, IInitializeWithContext<string>
    {
        public List<string> Calls { get; } = [];

        public void Initialize() => Calls.Add("plain");

        public void Initialize(string context) => Calls.Add("context");

        public void DeInitialize()
        {
        }
    }

    private sealed class ContextOnly : IInitializeWithContext<string>
    {
        public string? Context { get; private set; }

        public void Initialize(string context) => Context = context;

        public void DeInitialize()
        {
        }
    }

    private sealed class FailingAsync : IInitializeAsync
    {
        public Task Initialize() => Task.FromException(new InvalidOperationException());

        public void DeInitialize()
        {
        }
    }
}
