/*
 * Checks the JSON form of asset references: a plain string holding the catalogue key, read alike
 * under both profiles, with any object form refused.
 */
using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetLoading;

namespace Quillmar.Framework.Tests.AssetLoading;

public sealed class AssetReferenceJsonTests
{
    [Theory]
    [InlineData(JsonProfile.Asset)]
    [InlineData(JsonProfile.Data)]
    public void A_reference_reads_and_writes_as_its_catalogue_key(JsonProfile profile)
    {
        var read = EngineJson.FromJson<Holder>("{\"Clip\":\"0123456789abcdef0123456789abcdef\",\"Icon\":null}", profile);

        Assert.IsType<AssetReferenceAuto>(read.Clip);
        // A null in the file gives a reference with an empty key and not a null field, so code may
        // read AssetGUID without a check.
        Assert.Equal(("0123456789abcdef0123456789abcdef", string.Empty), (read.Clip.AssetGUID, read.Icon.AssetGUID));
        Assert.Contains("\"Clip\":\"0123456789abcdef0123456789abcdef\"", EngineJson.ToJson(read, JsonProfile.Data), StringComparison.Ordinal);
    }

    [Fact]
    public void A_reference_written_as_an_object_is_refused_as_a_broken_file()
    {
        // The error must be an EngineJsonException that tells the reader which form was expected.
        var failure = Assert.Throws<EngineJsonException>(() => EngineJson.FromJson<Holder>("{\"Clip\":{\"guid\":\"x\"}}", JsonProfile.Asset));

        Assert.Contains("catalogue key as a string", failure.Message, StringComparison.Ordinal);
    }

    private sealed class Holder
    {
        public AssetReferenceAuto Clip = new(string.Empty);

        public AssetReferenceSpriteAuto Icon = new(string.Empty);
    }
}
