/*
 * Checks a mapper that copies between two classes, first by matching member name and type and then
 * by explicit rules. StoredToView holds rules for both directions, FromMap for Stored to View and
 * ToMap for the way back. The sample classes contain near matches that must not be copied.
 */
using Quillmar.Framework.Core.Mapping;

namespace Quillmar.Framework.Tests.Mapping;

public class AutoMapperTests
{
    public sealed class Stored
    {
        public int Score;
        public int Level;
        public string? Title;
        /// <summary>
        /// Differs from Score in letter case alone. Its 99 must not reach View.Score, and it must
        /// stay 0 on the way back, so names are matched case-sensitively.
        /// </summary>
        public int score;
    }

    public sealed class View
    {
        public int Score;
        /// <summary>
        /// The name matches Stored.Level but the type is float, not int, so the value is not copied
        /// and -1 remains to prove it.
        /// </summary>
        public float Level = -1;
        public string? Caption;
        public string? Summary;
    }

    private sealed class StoredToView : BaseCollectionAutoMapper<Stored, View>
    {
        public StoredToView()
        {
            FromMap().From(s => s.Title).To(v => v.Caption);
            // The converter receives the whole source object rather than the value from the
            // getter, so it can combine Title and Score into "t:5".
            FromMap().From(s => s.Title).To(v => v.Summary).As(s => $"{s.Title}:{s.Score}");
            ToMap().From(v => v.Caption).To(s => s.Title);
        }
    }

    private sealed class MissingTarget : BaseAutoMapper<Stored, View>
    {
        public MissingTarget() => FromMap().From(s => s.Score);
    }

    [Fact]
    public void Members_of_equal_name_and_type_are_copied_both_ways()
    {
        var mapper = new StoredToView();

        var view = mapper.Map(new Stored { Score = 5, Level = 3, Title = "t", score = 99 });
        Assert.Equal(5, view.Score);
        Assert.Equal(-1f, view.Level);
        Assert.Equal("t", view.Caption);
        Assert.Equal("t:5", view.Summary);

        var back = mapper.Map(new View { Score = 8, Caption = "c" });
        Assert.Equal(8, back.Score);
        Assert.Equal(0, back.score);
        Assert.Equal("c", back.Title);
    }

    [Fact]
    public void Null_getter_value_writes_nothing_even_with_a_converter()
    {
        var view = new StoredToView().Map(new Stored { Title = null });
        Assert.Null(view.Caption);
        // Had the converter's result been written for a null Title, Summary would be ":0". A null
        // from the getter therefore blocks the write.
        Assert.Null(view.Summary);
    }

    [Fact]
    public void Rule_without_a_target_fails_with_the_documented_text()
    {
        var error = Assert.Throws<ArgumentException>(() => new MissingTarget().Map(new Stored()));
        Assert.Equal("Please define to member mappping View", error.Message);
    }

    [Fact]
    public void Lists_map_element_by_element()
    {
        var mapper = new StoredToView();
        var views = mapper.Map([new Stored { Score = 1 }, new Stored { Score = 2 }, new Stored { Score = 3 }]);
        Assert.Equal([1, 2, 3], views.Select(v => v.Score));
        Assert.Empty(mapper.Map(new List<Stored>()));
    }
}
