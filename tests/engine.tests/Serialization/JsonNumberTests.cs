/*
 * Feeds number texts at and beyond the limits of float, double and int to EngineJson.FromJson,
 * under both profiles. A value that does not fit must raise an EngineJsonException naming the
 * member, rather than load as infinity.
 */
using Quillmar.Engine.Serialization;

namespace Quillmar.Engine.Tests.Serialization;

[Serializable]
public class Numbers
{
    public float f = 1f;
    public double d = 2d;
    public int i = 3;
    public List<float> list = [];
}

public sealed class JsonNumberTests
{
    /// <summary>
    /// 1e39 exceeds float's limit of about 3.4e38, and 1e400 exceeds double's of about 1.8e308. The
    /// long literal is that same 1e400 written out as an integer. Bare NaN and Infinity are
    /// refused, while their quoted forms read.
    /// </summary>
    public static TheoryData<string, bool> NumberTexts => new()
    {
        // text, whether it reads
        { """{"f":1e39}""", false },
        { """{"f":-1e39}""", false },
        { """{"d":1e400}""", false },
        { """{"f":NaN}""", false },
        { """{"d":Infinity}""", false },
        { """{"d":-Infinity}""", false },
        { """{"list":[1, NaN]}""", false },
        { """{"i":1e400}""", false },
        { "{\"d\":1" + new string('0', 400) + "}", false },
        { """{"f":3.4e38,"d":1e308,"i":-2147483648}""", true },
        { """{"f":"NaN","d":"-Infinity"}""", true },
        { """{"list":[0.5, 2]}""", true },
    };

    [Theory]
    [MemberData(nameof(NumberTexts))]
    public void Numbers_beyond_their_type_or_bare_non_finite_tokens_are_load_errors(string text, bool reads)
    {
        foreach (var profile in new[] { JsonProfile.Data, JsonProfile.Asset })
        {
            if (reads)
            {
                Assert.NotNull(EngineJson.FromJson<Numbers>(text, profile));
            }
            else
            {
                var error = Assert.Throws<EngineJsonException>(() => EngineJson.FromJson<Numbers>(text, profile));
                Assert.NotEmpty(error.MemberPath);
            }
        }
    }

    [Fact]
    public void The_quoted_forms_floats_are_written_as_still_read_back()
    {
        // The theory above checks only that this text loads; here the values themselves are
        // compared.
        var back = EngineJson.FromJson<Numbers>("""{"f":"NaN","d":"-Infinity"}""");

        Assert.True(float.IsNaN(back.f));
        Assert.Equal(double.NegativeInfinity, back.d);
    }
}
