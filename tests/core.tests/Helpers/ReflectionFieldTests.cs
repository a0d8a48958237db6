/*
 * Checks how fields and properties are listed by reflection, picked by an expression and written
 * with tolerant conversion. The private sample types supply the members: ReflectionHelper lists
 * them as reflection fields, and PropertyHelper writes through such a field or through a member
 * expression. Expected results cover member order, conversion of text and numbers, and conversions
 * that fail. Tests that change the culture or the log sinks put them back in a finally block.
 */
using System.Globalization;
using Quillmar.Engine;
using Quillmar.Framework.Core.Helpers;
using Quillmar.Framework.Core.Mapping;

namespace Quillmar.Framework.Tests.Helpers;

public class ReflectionFieldTests
{
    private enum Mood
    {
        Calm,
        Happy,
    }

#pragma warning disable CS0649, CS0169, IDE0044, IDE0051
    /// <summary>
    /// Supplies the inherited members. m_Hidden is absent from the expected names because
    /// reflection on a derived type does not return private fields of its base; the same holds for
    /// the backing field of BaseName.
    /// </summary>
    private class Base
    {
        protected int m_Inherited;
        private int m_Hidden;

        public string BaseName { get; set; } = string.Empty;
    }

    private sealed class Sample : Base
    {
        public int Count;
        public float Ratio;
        /// <summary>
        /// Text and Child start out non-null, so that a write of null is visible.
        /// </summary>
        public string? Text = "x";
        public Base? Child = new();
        public int[]? Numbers;
        public List<int>? NumberList;
        public Mood Feeling;

        public int Computed => Count * 2;
    }

    private sealed class TwoFieldsOneProperty
    {
        public int A;
        public string B = string.Empty;

        public static int C => 1;
    }
#pragma warning restore CS0649, CS0169, IDE0044, IDE0051

    [Fact]
    public void Fields_come_first_then_properties_with_the_bases_after_the_type()
    {
        var names = ReflectionHelper.GetReflectionFields(typeof(Sample)).Select(f => f.Name).ToList();

        // The groups are own fields, inherited fields, own properties, then inherited properties;
        // within a type the declaration order is expected.
        Assert.Equal(["Count", "Ratio", "Text", "Child", "Numbers", "NumberList", "Feeling", "m_Inherited", "Computed", "BaseName"], names);
        Assert.Equal(["A", "B", "C"], ReflectionHelper.GetReflectionFields(typeof(TwoFieldsOneProperty)).Select(f => f.Name));
        Assert.IsType<PropertyInfoReflectionField>(ReflectionHelper.GetReflectionFields(typeof(TwoFieldsOneProperty))[2]);
    }

    [Fact]
    public void Expression_names_its_field_or_property()
    {
        // Returning an int as object wraps the member access in a conversion node, which has to be
        // unwrapped to find Count. A sum is no member access and gives null.
        Assert.Equal("Count", PropertyHelper.GetExpressionField<Sample, object>(s => s.Count)!.Name);
        Assert.IsType<PropertyInfoReflectionField>(PropertyHelper.GetExpressionField<Sample, object>(s => s.Computed));
        Assert.Null(PropertyHelper.GetExpressionField<Sample, object>(s => s.Count + 1));
    }

    /// <summary>
    /// Empty text means the default for an int (0) and for an object reference (null), but stays
    /// empty text for a string member.
    /// </summary>
    public static TheoryData<string, object?, object?> Writes => new()
    {
        { nameof(Sample.Count), string.Empty, 0 },
        { nameof(Sample.Text), string.Empty, string.Empty },
        { nameof(Sample.Child), string.Empty, null },
        { nameof(Sample.Count), "42", 42 },
        { nameof(Sample.Ratio), "1.5", 1.5f },
        { nameof(Sample.Ratio), 2, 2f },
        { nameof(Sample.Text), null, null },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Tolerant_write_converts_with_the_invariant_culture(string member, object? value, object? expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // Czech writes decimals with a comma, so "1.5" becomes 1.5 only if the conversion ignores
        // the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("cs-CZ");
        try
        {
            var sample = new Sample();
            var field = ReflectionHelper.GetReflectionFields(typeof(Sample)).First(f => f.Name == member);
            PropertyHelper.SetPropertyField(sample, value, field);
            Assert.Equal(expected, field.GetValue(sample));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void List_into_array_member_copies_and_into_list_member_stores_itself()
    {
        var sample = new Sample();
        var list = new List<int> { 1, 2, 3 };
        var fields = ReflectionHelper.GetReflectionFields(typeof(Sample));

        // An array cannot hold the list itself, so its elements are copied; the List member below
        // takes the same reference.
        PropertyHelper.SetPropertyField(sample, list, fields.First(f => f.Name == nameof(Sample.Numbers)));
        PropertyHelper.SetPropertyField(sample, list, fields.First(f => f.Name == nameof(Sample.NumberList)));

        Assert.Equal([1, 2, 3], sample.Numbers!);
        Assert.Same(list, sample.NumberList);
    }

    /// <summary>
    /// Neither call may throw: text is not turned into an enum value, and "five" is not a number.
    /// Count starts at 5 so that a reset to 0 would show as well.
    /// </summary>
    [Fact]
    public void Failed_conversion_is_logged_and_leaves_the_member()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var sample = new Sample { Feeling = Mood.Calm, Count = 5 };
            PropertyHelper.SetPropertyValue<Sample>(sample, "Happy", s => s.Feeling);
            PropertyHelper.SetPropertyValue<Sample>(sample, "five", s => s.Count);

            Assert.Equal(Mood.Calm, sample.Feeling);
            Assert.Equal(5, sample.Count);
            Assert.Contains(sink.Errors, e => e.Message.StartsWith($"Could not map {typeof(Sample)} Feeling ", StringComparison.Ordinal));
            Assert.Contains(sink.Errors, e => e.Message.StartsWith($"Could not map {typeof(Sample)} Count ", StringComparison.Ordinal));
        }
        finally
        {
            // Sinks are registered on the static Log, so one left behind would keep receiving
            // entries from later tests.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void HaveAttribute_matches_instances_and_is_false_for_empty_arrays()
    {
        object[] attributes = [new ObsoleteAttribute()];
        // ObsoleteAttribute matches because it derives from Attribute; the exact type is not
        // required.
        Assert.True(ReflectionHelper.HaveAttribute(attributes, [typeof(Attribute)]));
        Assert.False(ReflectionHelper.HaveAttribute([], [typeof(Attribute)]));
        Assert.False(ReflectionHelper.HaveAttribute(attributes, []));
    }

    [Fact]
    public void Property_without_a_setter_fails_with_an_argument_error()
    {
        var computed = ReflectionHelper.GetReflectionFields(typeof(Sample)).First(f => f.Name == nameof(Sample.Computed));
        Assert.True(computed.Readable);
        // Assert.Throws wants exactly ArgumentException, so a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => computed.SetValue(new Sample(), 3));
    }
}
