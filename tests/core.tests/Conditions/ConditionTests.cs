/*
 * Exercises condition composites, the comparison operators, the status tree, descriptions and the
 * stored form that creates live conditions. The tests build small trees from the private leaf
 * types at the end of the class and check both the result and what the tree did to its leaves. A
 * leaf reports back either through its own evaluation counter or through a call list that the test
 * passes in. The stored leaves go the other way round: a composite holds them and CreateInstance
 * turns them into live leaves.
 */
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Interfaces;

namespace Quillmar.Framework.Tests.Conditions;

public sealed class ConditionTests
{
    [Theory]
    [InlineData(ConditionType.And)]
    [InlineData(ConditionType.Or)]
    public void A_composite_without_children_is_true(ConditionType type)
    {
        // An Or over nothing is true here, although folding "any child is true" over an empty list
        // would give false. Null entries count as absent, so two nulls behave like no children at
        // all.
        Assert.True(new CompositeCondition(type, []).IsTrue());
        Assert.True(new CompositeCondition(type, [null, null]).IsTrue());
    }

    [Fact]
    public void And_stops_at_the_first_false_child_and_or_at_the_first_true_one()
    {
        // Both composites share this leaf, so one counter at zero proves that neither of them
        // asked its second child.
        var skipped = new Leaf(true);
        Assert.False(new AndCondition(new Leaf(false), skipped).IsTrue());
        Assert.True(new OrCondition(new Leaf(true), skipped).IsTrue());
        Assert.Equal(0, skipped.Evaluations);
        Assert.False(new OrCondition(new Leaf(false), new Leaf(false)).IsTrue());
        Assert.True(new AndCondition(new Leaf(true), new Leaf(true)).IsTrue());
    }

    [Fact]
    public void The_child_list_is_copied_without_empty_entries()
    {
        var a = new Leaf(true);
        var array = new ICondition?[] { null, a, null };
        var composite = new AndCondition(array);
        // The slot is overwritten after construction. A composite that still read the caller's
        // array would now see a false child, and the And below would fail.
        array[0] = new Leaf(false);
        Assert.Equal([a], composite.Conditions);
        Assert.True(composite.IsTrue());
    }

    [Fact]
    public void Lifecycle_calls_reach_nested_children_in_order_plain_initialise_first()
    {
        var calls = new List<string>();
        // With plain set, the leaf also logs the parameterless Initialize. The inner leaf stays
        // silent there, so the expected list cannot tell whether the plain call reaches all
        // children before the first context call.
        var both = new LifecycleLeaf("both", calls, plain: true);
        var nested = new AndCondition(new LifecycleLeaf("inner", calls, plain: false));
        // The middle leaf has none of the lifecycle interfaces, so the composite has to pass over
        // it and still reach the nested And behind it.
        var composite = new OrCondition(both, new Leaf(true), nested);
        var context = new TestContext();

        composite.Initialize(context);
        composite.Prepare();
        composite.DeInitialize();

        Assert.Equal(
            ["both.Initialize()", "both.Initialize(ctx)", "inner.Initialize(ctx)", "both.Prepare", "inner.Prepare", "both.DeInitialize", "inner.DeInitialize"],
            calls);
    }

    [Fact]
    public void A_failing_child_ends_the_pass_and_reaches_the_caller()
    {
        var calls = new List<string>();
        var composite = new AndCondition(new ThrowingLeaf(), new LifecycleLeaf("after", calls, plain: false));
        // Assert.Throws wants the exact exception type, so the composite has to let the child's
        // exception through unwrapped.
        Assert.Throws<InvalidOperationException>(composite.Prepare);
        Assert.Empty(calls);
    }

    /// <summary>
    /// Columns are operator, left operand, right operand and expected result, so GREAT with 3 and 2
    /// reads as 3 &gt; 2. Equal operands separate the strict operators from the inclusive ones. The
    /// undefined value 42 gives false even for 1 and 1: an unknown operator is never met and does
    /// not throw.
    /// </summary>
    public static TheoryData<ConditionCompare, int, int, bool> IntegerCases => new()
    {
        { ConditionCompare.GREAT, 3, 2, true },
        { ConditionCompare.GREAT, 2, 2, false },
        { ConditionCompare.LESS, 1, 2, true },
        { ConditionCompare.LESS, 2, 2, false },
        { ConditionCompare.EQUALS, 2, 2, true },
        { ConditionCompare.EQUALS, 2, 3, false },
        { ConditionCompare.GREAT_EQUALS, 2, 2, true },
        { ConditionCompare.GREAT_EQUALS, 1, 2, false },
        { ConditionCompare.LESS_EQUALS, 2, 2, true },
        { ConditionCompare.LESS_EQUALS, 3, 2, false },
        { ConditionCompare.NOT_EQUALS, 3, 5, true },
        { ConditionCompare.NOT_EQUALS, 5, 5, false },
        { (ConditionCompare)42, 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(IntegerCases))]
    public void Integer_comparisons(ConditionCompare compare, int value, int other, bool expected)
    {
        Assert.Equal(expected, compare.Compare(value, other));
    }

    /// <summary>
    /// Float equality has a tolerance: 1 and 1.000001 count as equal, while 1 and 1.001 do not.
    /// NOT_EQUALS uses the same idea, so the first pair is false for it. The rows only bracket the
    /// tolerance between those two gaps and do not fix its exact size.
    /// </summary>
    public static TheoryData<ConditionCompare, float, float, bool> FloatCases => new()
    {
        { ConditionCompare.GREAT, 2f, 2f, false },
        { ConditionCompare.GREAT, 2.5f, 2f, true },
        { ConditionCompare.LESS, 1f, 2f, true },
        { ConditionCompare.EQUALS, 1f, 1.000001f, true },
        { ConditionCompare.EQUALS, 1f, 1.001f, false },
        { ConditionCompare.GREAT_EQUALS, 2f, 2f, true },
        { ConditionCompare.LESS_EQUALS, 3f, 2f, false },
        { ConditionCompare.NOT_EQUALS, 3f, 5f, true },
        { ConditionCompare.NOT_EQUALS, 1f, 1.000001f, false },
        { (ConditionCompare)42, 1f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void Float_comparisons(ConditionCompare compare, float value, float other, bool expected)
    {
        Assert.Equal(expected, compare.Compare(value, other));
    }

    [Theory]
    [InlineData(ConditionCompare.GREAT)]
    [InlineData(ConditionCompare.LESS)]
    [InlineData(ConditionCompare.EQUALS)]
    [InlineData(ConditionCompare.GREAT_EQUALS)]
    [InlineData(ConditionCompare.LESS_EQUALS)]
    [InlineData(ConditionCompare.NOT_EQUALS)]
    public void A_not_a_number_operand_is_false_for_every_operator(ConditionCompare compare)
    {
        // NOT_EQUALS is the telling case. In C#, NaN != 1f is true, so neither the plain operator
        // nor a negated equality check would pass; NaN has to be ruled out for it separately.
        Assert.False(compare.Compare(float.NaN, 1f));
        Assert.False(compare.Compare(1f, float.NaN));
    }

    [Fact]
    public void The_status_tree_nests_composites_and_evaluates_skipped_children()
    {
        // Sits behind a true sibling, so the inner And must evaluate it to learn its own status.
        // The outer And never gets that far, because its first child is false.
        var c = new Leaf(true);
        var tree = new List<ConditionInfo>();
        new AndCondition(new Leaf(false), new AndCondition(new Leaf(true), c)).GetConditionStatusInfo(tree);

        var root = Assert.Single(tree);
        Assert.Equal(nameof(AndCondition), root.Name);
        Assert.False(root.Status);
        Assert.NotNull(root.Childs);
        Assert.Equal(2, root.Childs.Count);
        Assert.Equal((nameof(Leaf), false), (root.Childs[0].Name, root.Childs[0].Status));
        // A plain condition leaves Childs null instead of giving an empty list, so code that walks
        // the tree has to check for null.
        Assert.Null(root.Childs[0].Childs);
        var inner = root.Childs[1];
        Assert.Equal((nameof(AndCondition), true), (inner.Name, inner.Status));
        Assert.Equal(2, inner.Childs!.Count);
        // The outer And skipped the inner one; the tree still asks it (once) and its leaf (once more).
        Assert.Equal(2, c.Evaluations);
    }

    [Fact]
    public void A_custom_info_condition_writes_its_own_entries()
    {
        var tree = new List<ConditionInfo>();
        new AndCondition(new CustomInfo()).GetConditionStatusInfo(tree);
        // The composite still writes its own entry; only the child's entry is handed over to
        // GetStatus. The inner Single shows that no default entry is added beside the custom one.
        var entry = Assert.Single(Assert.Single(tree).Childs!);
        Assert.Equal("custom 7 == True", entry.Name);
    }

    [Fact]
    public void Descriptions_join_the_described_children_by_line()
    {
        var composite = new AndCondition(new Described("one"), new Leaf(true), new Described("two"));
        // Each described child ends with a line feed, the last one included. The undescribed leaf
        // in the middle leaves no blank line.
        Assert.Equal("one\ntwo\n", composite.GetDescription());
        Assert.Equal(string.Empty, new Leaf(true).GetDescription());
        Assert.Equal("solo", new Described("solo").GetDescription());
    }

    [Fact]
    public void The_stored_composite_makes_a_composite_of_its_stored_children()
    {
        var stored = new SerializedCompositeCondition { ConditionType = ConditionType.Or };
        Assert.Equal(0, stored.Add(new StoredLeaf(false)));
        // Goes straight into the list and takes index 1, which is why the next Add returns 2.
        stored.Conditions.Add(null);
        Assert.Equal(2, stored.Add(new StoredLeaf(true)));

        var made = Assert.IsType<CompositeCondition>(stored.CreateInstance());
        Assert.Equal(ConditionType.Or, made.Type);
        // The stored list has three entries, but the null one is dropped when the live composite
        // is made.
        Assert.Equal(2, made.Conditions.Count);
        Assert.True(made.IsTrue());
    }

    [Fact]
    public void Adding_by_object_accepts_stored_conditions_ignores_nothing_and_rejects_others()
    {
        var stored = new SerializedCompositeCondition();
        // The cast selects the object overload. A null is not stored, and the result matches the
        // last index of the unchanged list: -1 while it is empty, 0 once it holds one entry. A
        // result of 0 or more therefore does not prove that something was added.
        Assert.Equal(-1, stored.Add((object?)null));
        Assert.Equal(0, stored.Add((object)new StoredLeaf(true)));
        Assert.Equal(0, stored.Add((object?)null));
        var error = Assert.Throws<ArgumentException>(() => stored.Add((object)"text"));
        Assert.StartsWith("Trying to add non SerializedCondition to list type System.String", error.Message, StringComparison.Ordinal);
        Assert.Single(stored.Conditions);
    }

    [Fact]
    public void The_collection_view_counts_and_copies_but_does_not_enumerate()
    {
        var a = new StoredLeaf(true);
        var b = new StoredLeaf(false);
        var stored = new SerializedCompositeCondition();
        stored.Add(a);
        stored.Add(b);
        var view = stored.Collection;
        // One slot larger than the collection, so copying from index 1 must leave slot 0 null.
        var copy = new object?[3];
        view.CopyTo(copy, 1);
        Assert.Equal([null, a, b], copy);
        Assert.Equal(2, view.Count);
        Assert.False(view.IsSynchronized);
        Assert.Same(stored, view.SyncRoot);
        // A foreach over this view would throw. Read the entries through Conditions or CopyTo.
        var error = Assert.Throws<NotImplementedException>(() => view.GetEnumerator());
        Assert.Equal("The method or operation is not implemented.", error.Message);
    }

    [Fact]
    public void The_stored_composite_survives_a_settings_round_trip_with_its_child_types()
    {
        var stored = new SerializedCompositeCondition { ConditionType = ConditionType.Or };
        stored.Add(new SerializedCompositeCondition());
        stored.Add(new StoredFlag { Value = true });

        // The list is declared by the base type, so the text has to carry each child's concrete
        // type for the reader to rebuild it.
        var text = EngineJson.ToJson(stored, JsonProfile.Asset);
        var read = EngineJson.FromJson<SerializedCompositeCondition>(text, JsonProfile.Asset);

        Assert.Equal(ConditionType.Or, read.ConditionType);
        Assert.IsType<SerializedCompositeCondition>(read.Conditions[0]);
        Assert.True(Assert.IsType<StoredFlag>(read.Conditions[1]).Value);
        // An Or of an empty composite, which is true, and a flag that was read back as true.
        Assert.True(read.CreateInstance().IsTrue());
    }

    /// <summary>
    /// Keeps its value in a public field, which the round trip must restore; StoredLeaf holds its
    /// value in a constructor parameter instead.
    /// </summary>
    [Serializable]
    [SerializableType("ConditionTests.StoredFlag")]
    public sealed class StoredFlag : SerializedCondition
    {
        public bool Value;

        public override ICondition CreateInstance() => new Leaf(Value);
    }

    /// <summary>
    /// Returns a fixed value and counts how often it was asked, which makes short-circuiting
    /// visible.
    /// </summary>
    private sealed class Leaf(bool value) : ICondition
    {
        public int Evaluations { get; private set; }

        public bool IsTrue()
        {
            Evaluations++;
            return value;
        }
    }

    private sealed class ThrowingLeaf : ICondition, IPrepearable
    {
        public bool IsTrue() => true;

        public void Prepare() => throw new InvalidOperationException();
    }

    /// <summary>
    /// Logs calls in the order they arrive. One DeInitialize method serves both initialise
    /// interfaces, and the lifecycle test expects a single entry from it per teardown.
    /// </summary>
    private sealed class LifecycleLeaf(string name, List<string> calls, bool plain) : ICondition, IInitialize, IInitializeWithContext<IContext>, IPrepearable
    {
        public bool IsTrue() => true;

        public void Initialize()
        {
            if (plain)
            {
                calls.Add(name + ".Initialize()");
            }
        }

        public void Initialize(IContext context) => calls.Add(name + ".Initialize(ctx)");

        public void DeInitialize() => calls.Add(name + ".DeInitialize");

        public void Prepare() => calls.Add(name + ".Prepare");
    }

    private sealed class CustomInfo : ICondition, ICustomInfoCondition
    {
        public bool IsTrue() => true;

        public void GetStatus(List<ConditionInfo> status) => status.Add(new ConditionInfo { Name = $"custom 7 == {IsTrue()}", Status = IsTrue() });
    }

    private sealed class Described(string description) : ICondition, IHaveDescription
    {
        public string Description => description;

        public bool IsTrue() => true;
    }

    /// <summary>
    /// An empty context: the leaves only log that they received one and never read it.
    /// </summary>
    private sealed class TestContext : IContext
    {
        public ILocator<object>? Services { get; set; }

        public Quillmar.Framework.UserData.IDataModuleProvider? UserData { get; set; }

        public Quillmar.Settings.ISettingsDataProvider? Settings { get; set; }

        public Quillmar.Game.AppEventsHandler EventsHandler { get; } = new();
    }

    /// <summary>
    /// Makes a new Leaf on each call, so live conditions made from it share no counter.
    /// </summary>
    private sealed class StoredLeaf(bool value) : SerializedCondition
    {
        public override ICondition CreateInstance() => new Leaf(value);
    }
}
