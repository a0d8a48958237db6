/*
 * Pins down the JSON text and the reading rules of EngineJson through small fixture classes.
 * Fixtures are written with ToJson, read with FromJson or applied to a live object with Overwrite,
 * under either the compact Data profile or the indented Asset profile. Only the Asset profile
 * deals in $type names, which TypeRegistry resolves and the declared field type then limits. Field
 * order and initial values in the fixtures are part of the expected results, so changing a fixture
 * can break several tests.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;

namespace Quillmar.Engine.Tests.Serialization;

#pragma warning disable IDE1006, IDE0044, IDE0051, CS0169, CS0414, CS0649, CA1823 // fixtures: field shapes are the point

/// <summary>
/// Enums are written as their number, so Happy appears as 1 and reordering these members would
/// change the expected text.
/// </summary>
public enum Mood
{
    Calm,
    Happy,
}

public interface IShape
{
}

/// <summary>
/// Pairs a public field with a marked private one, to show that inherited private fields are
/// written too, ahead of those of the derived class.
/// </summary>
[Serializable]
public class BaseRecord
{
    public int baseValue = 1;
    [Serialized]
    private string m_Secret = "s";
    public string Secret => m_Secret;
}

/// <summary>
/// Mixes members that are written with kinds that are left out: static, const, readonly,
/// NonSerialized, unmarked private, delegate and property. Having zeta before alpha tells
/// declaration order apart from alphabetical order.
/// </summary>
[Serializable]
public class FieldOrderRecord : BaseRecord
{
    public string zeta = "z";
    public static int StaticField = 5;
    public const int Constant = 6;
    public readonly int readOnlyField = 7;
    [NonSerialized]
    public int skipped = 8;
    private int m_Unmarked = 9;
    public Action? callback;
    public int Property { get; set; } = 10;
    public float alpha = 0.1f;
    [Serialized]
    protected int m_Marked = 11;
}

[Serializable]
public class Inner
{
    public int a = 1;
    public int b = 2;
}

/// <summary>
/// Holds one member for each kind of value the serializer meets. Tests compare against these
/// initial values, because members missing from the text keep them.
/// </summary>
[Serializable]
public class DataRecord
{
    public string name = "n";
    public int count = 3;
    public List<int> scores = [1, 2];
    public int[] slots = [4];
    public Inner inner = new();
    public Mood mood = Mood.Happy;
    public double ratio = 0.1;
    public Vector2 position = new(1.5f, -2f);
    public Color tint = new(1f, 0.5f, 0f, 1f);
    public Rect area = new(1, 2, 3, 4);
    /// <summary>
    /// The Data profile leaves this out, while the Asset profile writes it and reads it back.
    /// </summary>
    public Dictionary<string, int> table = new() { ["k"] = 1 };
    public IShape? shape;
    public object? anything;
    public string date = "2024-01-02T03:04:05Z";
}

[Serializable]
public class Node
{
    public Node? next;
    public int value;
}

/// <summary>
/// Has a registered name but is no Animal, so it serves as the name that resolves and must still be
/// refused in an Animal field.
/// </summary>
[Serializable]
[SerializableType("test.circle")]
public class Circle : IShape
{
    public float radius = 1f;
}

[Serializable]
public class Animal
{
    public string name = string.Empty;
}

[Serializable]
[SerializableType("test.dog")]
public class Dog : Animal
{
    public int barks;
}

/// <summary>
/// Carries no SerializableType name, so the Asset profile has nothing to write as its $type and
/// throws.
/// </summary>
[Serializable]
public class Unregistered : Animal
{
}

[Serializable]
public class Zoo
{
    [Polymorphic]
    public Animal? star;

    [Polymorphic]
    public List<Animal> animals = [];

    public Animal plain = new();
}

[Collection("Engine")]
public sealed class EngineJsonTests
{
    [Fact]
    public void Fields_are_written_base_first_in_declaration_order_and_nothing_else()
    {
        var json = EngineJson.ToJson(new FieldOrderRecord());

        Assert.Equal("{\"baseValue\":1,\"m_Secret\":\"s\",\"zeta\":\"z\",\"alpha\":0.1,\"m_Marked\":11}", json);
    }

    [Fact]
    public void Data_profile_is_compact_and_writes_plain_data_only()
    {
        // Null text becomes "", null collections become [], and NaN, which JSON has no number for,
        // becomes the quoted text "NaN".
        var json = EngineJson.ToJson(new DataRecord { name = null!, scores = null!, slots = null!, ratio = double.NaN });

        Assert.Equal(
            "{\"name\":\"\",\"count\":3,\"scores\":[],\"slots\":[],\"inner\":{\"a\":1,\"b\":2},\"mood\":1,\"ratio\":\"NaN\"," +
            "\"position\":{\"x\":1.5,\"y\":-2.0},\"tint\":{\"r\":1.0,\"g\":0.5,\"b\":0.0,\"a\":1.0}," +
            "\"area\":{\"x\":1.0,\"y\":2.0,\"width\":3.0,\"height\":4.0},\"date\":\"2024-01-02T03:04:05Z\"}",
            json);
    }

    [Fact]
    public void Asset_profile_is_indented_and_keeps_dictionaries()
    {
        var json = EngineJson.ToJson(new DataRecord(), JsonProfile.Asset);

        // The line break and the space after the colon in the next check are what set the indented
        // form apart from the compact one.
        Assert.Contains("\n", json, StringComparison.Ordinal);
        Assert.Contains("\"table\": {", json, StringComparison.Ordinal);
        Assert.Equal(1, EngineJson.FromJson<DataRecord>(json, JsonProfile.Asset).table["k"]);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void Floats_round_trip_exactly(float value)
    {
        var back = EngineJson.FromJson<Inner2>(EngineJson.ToJson(new Inner2 { f = value }));

        // Assert.Equal compares with Equals, under which NaN equals NaN, so the NaN case can pass
        // here where == would fail.
        Assert.Equal(value, back.f);
    }

    [Fact]
    public void Reading_keeps_initial_values_of_missing_members_and_ignores_unknown_ones()
    {
        // Names match by exact case: "Count" comes last, yet count stays 7 because "Count" is
        // treated as unknown, like the nested object.
        var record = EngineJson.FromJson<DataRecord>("{\"count\":7,\"unknown\":{\"deep\":[1,2]},\"Count\":99}");

        Assert.Equal(7, record.count);
        Assert.Equal("n", record.name);
        Assert.Equal([1, 2], record.scores);
    }

    [Fact]
    public void Overwrite_sets_named_members_and_replaces_named_collections_and_objects()
    {
        var target = new DataRecord { name = "kept", count = 1, scores = [9, 9, 9] };
        // Moves a away from its initial 1, so that the check below can tell a fresh Inner from a
        // merged one, which would still hold 50.
        target.inner.a = 50;

        EngineJson.Overwrite("{\"count\":2,\"scores\":[5],\"slots\":[],\"inner\":{\"b\":20},\"nothing\":true}", target);

        Assert.Equal("kept", target.name);
        Assert.Equal(2, target.count);
        Assert.Equal([5], target.scores);
        Assert.Empty(target.slots);
        Assert.Equal(1, target.inner.a); // replaced by a fresh instance, not merged into the old one
        Assert.Equal(20, target.inner.b);
    }

    [Fact]
    public void Null_reads_as_empty_text_empty_collections_and_default_instances()
    {
        var target = new DataRecord();

        // Null does not mean "keep": position falls to zero rather than its initial (1.5, -2), and
        // count to 0 rather than 3. Only inner gets its initial values back, because a new
        // instance is built.
        EngineJson.Overwrite("{\"name\":null,\"scores\":null,\"slots\":null,\"inner\":null,\"position\":null,\"count\":null}", target);

        Assert.Equal(string.Empty, target.name);
        Assert.Empty(target.scores);
        Assert.Empty(target.slots);
        Assert.Equal(1, target.inner.a);
        Assert.Equal(default, target.position);
        Assert.Equal(0, target.count);
    }

    [Fact]
    public void A_self_referencing_class_round_trips_without_running_away()
    {
        var chain = new Node { value = 1, next = new Node { value = 2 } };

        var back = EngineJson.FromJson<Node>(EngineJson.ToJson(chain));

        Assert.Equal(2, back.next!.value);
    }

    [Fact]
    public void Date_like_text_stays_text()
    {
        // A reader that recognises dates would parse this and write it back in another form,
        // losing the offset or the milliseconds.
        var record = EngineJson.FromJson<DataRecord>("{\"date\":\"2024-01-02T03:04:05.000+02:00\"}");

        Assert.Equal("2024-01-02T03:04:05.000+02:00", record.date);
    }

    /// <summary>
    /// Covers fractions and quoted text in integers, a word in a double, a value above the int
    /// limit of 2,147,483,647, broken syntax, and nesting that is too deep even under an unknown
    /// member. List elements are named by index, as in scores[1].
    /// </summary>
    [Theory]
    [InlineData("{\"inner\":{\"a\":1.5}}", "inner.a")]
    [InlineData("{\"count\":\"3\"}", "count")]
    [InlineData("{\"ratio\":\"fast\"}", "ratio")]
    [InlineData("{\"scores\":[1,2.25]}", "scores[1]")]
    [InlineData("{\"count\":99999999999}", "count")]
    [InlineData("{\"count\":3,", "")]
    [InlineData("{\"count\":3} trailing", "")]
    [InlineData("{\"a\":[[[[[[[[[[[1]]]]]]]]]]]}", "a")]
    public void Unreadable_text_throws_naming_the_member(string text, string path)
    {
        var ex = Assert.Throws<EngineJsonException>(() => EngineJson.FromJson<DataRecord>(text));

        // Every string starts with an empty path, so for the two syntax cases only the throw
        // itself is tested.
        Assert.StartsWith(path, ex.MemberPath, StringComparison.Ordinal);
        if (path.Length > 0)
        {
            Assert.Contains($"'{path}", ex.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Overwrite_of_malformed_text_throws_and_leaves_the_target_alone()
    {
        var target = new DataRecord { count = 5 };

        // The valid count comes before the break in the text, so a reader that assigned members
        // while parsing would already have left 6 in the target.
        Assert.Throws<EngineJsonException>(() => EngineJson.Overwrite("{\"count\":6,\"name\":", target));

        Assert.Equal(5, target.count);
    }

    [Fact]
    public void A_whole_number_written_as_a_fraction_still_reads_into_an_integer()
    {
        // The value decides, not the notation: 4.0 is whole and reads, while 1.5 is refused in the
        // cases above.
        Assert.Equal(4, EngineJson.FromJson<DataRecord>("{\"count\":4.0}").count);
    }

    [Fact]
    public void Data_profile_never_writes_or_reads_type_names()
    {
        var zoo = new Zoo { star = new Dog { name = "rex", barks = 3 } };

        var json = EngineJson.ToJson(zoo);
        // With the Data profile $type is only another unknown member, so star is built as its
        // declared type and barks is dropped as well.
        var back = EngineJson.FromJson<Zoo>("{\"star\":{\"$type\":\"test.dog\",\"name\":\"rex\",\"barks\":3}}");

        Assert.DoesNotContain("$type", json, StringComparison.Ordinal);
        Assert.IsType<Animal>(back.star);
        Assert.Equal("rex", back.star!.name);
    }

    [Fact]
    public void Asset_profile_writes_registered_names_and_reads_them_back()
    {
        var zoo = new Zoo { star = new Dog { name = "rex", barks = 3 }, animals = [new Dog { barks = 1 }, new Animal()] };
        // Animal has no SerializableType attribute, and the list below holds a plain Animal that
        // needs a name to be written under.
        TypeRegistry.Register<Animal>("test.animal");

        var json = EngineJson.ToJson(zoo, JsonProfile.Asset);
        var back = EngineJson.FromJson<Zoo>(json, JsonProfile.Asset);

        Assert.Contains("\"$type\": \"test.dog\"", json, StringComparison.Ordinal);
        // "Tests" occurs in the namespace of these classes, so finding it would mean that a .NET
        // type name had reached the text.
        Assert.DoesNotContain("Tests", json, StringComparison.Ordinal);
        Assert.Equal(3, Assert.IsType<Dog>(back.star).barks);
        Assert.IsType<Dog>(back.animals[0]);
        Assert.IsType<Animal>(back.animals[1]);
    }

    /// <summary>
    /// In order: a name nobody registered, the .NET name of a class that is registered under
    /// another name, a framework type, and a registered name whose class does not fit the list's
    /// element type.
    /// </summary>
    [Theory]
    [InlineData("{\"star\":{\"$type\":\"test.unknown\"}}")]
    [InlineData("{\"star\":{\"$type\":\"Quillmar.Engine.Tests.Serialization.Dog, engine.tests\"}}")]
    [InlineData("{\"star\":{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\"}}")]
    [InlineData("{\"animals\":[{\"$type\":\"test.circle\"}]}")]
    public void Asset_profile_refuses_names_outside_the_registry_or_the_declared_type(string text)
    {
        var ex = Assert.Throws<EngineJsonException>(() => EngineJson.FromJson<Zoo>(text, JsonProfile.Asset));

        Assert.NotEmpty(ex.MemberPath);
    }

    [Fact]
    public void Writing_an_unregistered_subclass_in_a_polymorphic_field_fails_clearly()
    {
        var ex = Assert.Throws<EngineJsonException>(() => EngineJson.ToJson(new Zoo { star = new Unregistered() }, JsonProfile.Asset));

        Assert.Contains("SerializableType", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_root_type_name_picks_a_registered_subclass_of_the_requested_type_only()
    {
        var dog = EngineJson.FromJson<Animal>("{\"$type\":\"test.dog\",\"barks\":2}", JsonProfile.Asset);

        Assert.Equal(2, Assert.IsType<Dog>(dog).barks);
        // test.circle is a known name, but Circle does not derive from the requested Animal. The
        // Data profile below ignores the name and returns a plain Animal.
        Assert.Throws<EngineJsonException>(() => EngineJson.FromJson<Animal>("{\"$type\":\"test.circle\"}", JsonProfile.Asset));
        Assert.IsType<Animal>(EngineJson.FromJson<Animal>("{\"$type\":\"test.dog\"}", JsonProfile.Data));
    }

    [Fact]
    public void Type_names_map_to_one_type_only()
    {
        // The name already belongs to Dog through its attribute, so a second type may not claim
        // it.
        Assert.Throws<InvalidOperationException>(() => TypeRegistry.Register<Animal>("test.dog"));
    }

    [Fact]
    public void The_field_rule_is_shared_with_copies()
    {
        // These are the same names in the same order as in the JSON of the first test, which ties
        // FieldRules to what the writer produces.
        var names = FieldRules.SerializedFields(typeof(FieldOrderRecord)).Select(f => f.Name);

        Assert.Equal(["baseValue", "m_Secret", "zeta", "alpha", "m_Marked"], names);
    }

    [Serializable]
    public sealed class Inner2
    {
        public float f;
    }
}
