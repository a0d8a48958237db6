/*
 * Pins the tolerance of Comparison.ComparePictures, where null means the pictures match and any
 * other result is the reason they differ.
 */
using Quillmar.Tools.Artgen.Pipeline;

namespace Quillmar.Tools.Tests.Artgen;

public class ComparisonTests
{
    [Theory]
    [InlineData(1, null)]
    [InlineData(-1, null)]
    [InlineData(2, "1 pixels differ by more than one level")]
    public void Pictures_match_within_one_level_per_channel(int change, string? expected)
    {
        var image = new Image(4, 4);
        Array.Fill(image.Rgba, (byte)100);
        var other = new Image(4, 4, (byte[])image.Rgba.Clone());
        // The + 1 picks the green byte of pixel (2, 1), so a single channel differs: 101 and 99
        // still match 100, while 102 is reported.
        other.Rgba[other.Offset(2, 1) + 1] = (byte)(100 + change);

        Assert.Equal(expected, Comparison.ComparePictures(image.EncodePng(), other.EncodePng()));
    }

    [Fact]
    public void A_picture_of_another_size_or_no_picture_at_all_differs()
    {
        var png = new Image(4, 4).EncodePng();

        Assert.Equal("size 4 × 3, expected 4 × 4", Comparison.ComparePictures(png, new Image(4, 3).EncodePng()));
        Assert.Equal("not a readable PNG", Comparison.ComparePictures(png, [1, 2, 3]));
    }
}
