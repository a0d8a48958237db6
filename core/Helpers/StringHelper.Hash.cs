namespace Quillmar.Framework.Helpers;

/// <summary>Text helpers of the framework; this part holds the name hash that keys message channels and command categories.</summary>
public static partial class StringHelper
{
    private const int HashSeed = 352654597;
    private const int HashMix = 1566083941;

    /// <summary>
    /// A 32-bit hash of the text's UTF-16 units that is the same in every run and build, unlike
    /// <see cref="string.GetHashCode()"/>, so channels made from one name in different places meet.
    /// </summary>
    public static int GetDeterministicHashCode(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        unchecked
        {
            var h1 = HashSeed;
            var h2 = HashSeed;
            for (var i = 0; i < str.Length; i += 2)
            {
                h1 = ((h1 << 5) + h1) ^ str[i];
                if (i == str.Length - 1)
                {
                    break;
                }

                h2 = ((h2 << 5) + h2) ^ str[i + 1];
            }

            return h1 + (h2 * HashMix);
        }
    }
}
