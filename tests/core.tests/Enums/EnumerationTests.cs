/*
 * Pins down how Enumeration finds, compares and reports the values that a derived class declares
 * as static fields. Two small private classes serve as data: Category holds the values to look up,
 * and Other shares the number 1 with it so that comparison across classes can be tested.
 */
using Quillmar.Framework.Enums;

namespace Quillmar.Framework.Tests.Enums;

public class EnumerationTests
{
    [Fact]
    public void GetAll_lists_the_declared_static_values_of_the_class_only()
    {
        // Category also declares a null field and a string field. Both must be passed over, which
        // leaves the two real values in declaration order.
        Assert.Equal(["Start", "Main"], Enumeration.GetAll<Category>().Select(c => c.DisplayName));
    }

    [Theory]
    [InlineData(1, "Start")]
    [InlineData(2, "Main")]
    public void FromValue_finds_the_declared_value(int value, string name) =>
        Assert.Equal(name, Enumeration.FromValue<Category>(value).ToString());

    [Fact]
    public void Unknown_value_or_case_changed_name_raises_the_application_error()
    {
        // Assert.Throws accepts the exact type only, so the base type is checked separately below.
        var byValue = Assert.Throws<EnumerationException>(() => Enumeration.FromValue<Category>(9));
        var byName = Assert.Throws<EnumerationException>(() => Enumeration.FromDisplayName<Category>("main"));

        Assert.IsAssignableFrom<ApplicationException>(byValue);
        Assert.Equal($"'9' is not a valid value in {typeof(Category).FullName}", byValue.Message);
        Assert.Equal($"'main' is not a valid display name in {typeof(Category).FullName}", byName.Message);
        Assert.Same(Category.Main, Enumeration.FromDisplayName<Category>("Main"));
    }

    /// <summary>
    /// Equality needs the same class and the same number, while CompareTo looks at the number
    /// alone. Start and First both hold 1, so they compare as 0 yet are unequal, and a sorted
    /// collection could take them for the same entry. The display name counts in neither.
    /// </summary>
    [Fact]
    public void Values_of_different_classes_are_unequal_yet_compare_equal()
    {
        Assert.False(Category.Start.Equals(Other.First));
        Assert.Equal(0, Category.Start.CompareTo(Other.First));
        Assert.True(Category.Start.Equals(new Category(1, "Renamed")));
        Assert.Equal(Category.Start.GetHashCode(), new Category(1, "x").GetHashCode());
        Assert.True(Category.Main.CompareTo(Category.Start) > 0);
        Assert.Equal(1, Enumeration.AbsoluteDifference(Category.Start, Category.Main));
        Assert.Throws<InvalidCastException>(() => Category.Start.CompareTo("Start"));
    }

    private sealed class Category : Enumeration
    {
        public static readonly Category Start = new(1, "Start");
        public static readonly Category Main = new(2, "Main");
        public static readonly Category? Missing = null;
        public static readonly string NotAValue = "x";

        public Category()
        {
        }

        /// <summary>
        /// Public because the enclosing test class builds further instances; Other can keep its
        /// constructor private, since only its own field initializer calls it.
        /// </summary>
        public Category(int value, string name)
            : base(value, name)
        {
        }
    }

    private sealed class Other : Enumeration
    {
        public static readonly Other First = new(1, "First");

        public Other()
        {
        }

        private Other(int value, string name)
            : base(value, name)
        {
        }
    }
}
