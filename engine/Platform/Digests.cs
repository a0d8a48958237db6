using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Digests;

namespace Quillmar.Engine.Platform;

/// <summary>
/// SHA-256 and MD5 in managed code, for the short digests taken at every start-up: names (device ids, player ids,
/// database files, node names) and the sign-in stand-in's one-time codes. The framework's own hashes go through
/// OpenSSL on Linux, and loading it costs the window process several megabytes for a few short hashes. The results are
/// the standard digests, so what earlier versions stored still matches. Key derivation and encryption keep the
/// framework's implementation.
/// </summary>
public static class Digests
{
    /// <summary>The 32-byte SHA-256 digest of <paramref name="data"/>.</summary>
    public static byte[] Sha256(ReadOnlySpan<byte> data) => Digest(new Sha256Digest(), data);

    /// <summary>The 16-byte MD5 digest of <paramref name="data"/>; a name, never a guard.</summary>
    public static byte[] Md5(ReadOnlySpan<byte> data) => Digest(new MD5Digest(), data);

    private static byte[] Digest(IDigest digest, ReadOnlySpan<byte> data)
    {
        digest.BlockUpdate(data);
        var result = new byte[digest.GetDigestSize()];
        digest.DoFinal(result, 0);
        return result;
    }
}
