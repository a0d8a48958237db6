/*
 * Checks the engine's own SHA-256 and MD5 against the runtime's implementations over a range of
 * input lengths, and against fixed digests of "abc" that depend on neither.
 */
using System.Security.Cryptography;
using System.Text;
using Quillmar.Engine.Platform;

namespace Quillmar.Engine.Tests.Platform;

public class DigestsTests
{
    // Lengths around the 64-byte blocks and the 56-byte mark where the length no longer fits the last block.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(57)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(1000)]
    public void Digests_are_the_standard_ones_at_every_length_so_stored_names_stay_the_same(int length)
    {
        // The cast keeps the low byte: index 0 gives 11, 1 gives 48 and 7 gives 270 - 256 = 14. As
        // 37 is odd, the pattern repeats after 256 bytes, so neighbouring blocks differ.
        var data = Enumerable.Range(0, length).Select(i => (byte)((i * 37) + 11)).ToArray();

        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(data)), Convert.ToHexStringLower(Digests.Sha256(data)));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), Convert.ToHexStringLower(Digests.Md5(data)));
    }

    [Fact]
    public void Published_test_vectors_match()
    {
        var abc = Encoding.ASCII.GetBytes("abc");

        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Digests.Sha256(abc)));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Convert.ToHexStringLower(Digests.Md5(abc)));
    }
}
