using System.Security.Cryptography;
using System.Text;

namespace Quillmar.Tools.Artgen.Pipeline;

/// <summary>
/// Name-based GUIDs (RFC 4122 version 5) of asset paths: a level's id, and so its saved page and records, stays the same
/// on every run and every machine as long as its path does.
/// </summary>
internal static class Ids
{
    private static readonly Guid s_Namespace = new("6f1c2a52-3a0e-4c55-9b0b-7d3f7e8a2c41");

    public static Guid Of(string path)
    {
        Span<byte> name = stackalloc byte[16 + Encoding.UTF8.GetByteCount(path)];
        s_Namespace.TryWriteBytes(name, bigEndian: true, out _);
        Encoding.UTF8.GetBytes(path, name[16..]);
        Span<byte> hash = stackalloc byte[20];
        SHA1.HashData(name, hash);
        hash[6] = (byte)((hash[6] & 0x0F) | 0x50);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        return new Guid(hash[..16], bigEndian: true);
    }

    /// <summary>The settings "ID" of the asset at <paramref name="path"/>.</summary>
    public static string SettingId(string path) => Of(path).ToShortText();

    /// <summary>The 32-hex catalogue key of the asset at <paramref name="path"/>.</summary>
    public static string AssetKey(string path) => Of(path).ToString("N");
}
