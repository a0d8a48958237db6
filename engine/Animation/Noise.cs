namespace Quillmar.Engine.Animation;

/// <summary>
/// Smooth, repeatable pseudo-random values for organic motion (waves, wobble). The same input always gives the same
/// output on every machine and run.
/// </summary>
public static class Noise
{
    private static readonly byte[] s_Permutation = BuildPermutation();

    /// <summary>Classic 2D gradient noise mapped to about 0..1 (clamped); 0.5 at whole-number points.</summary>
    public static float Perlin(float x, float y)
    {
        var xf = MathF.Floor(x);
        var yf = MathF.Floor(y);
        var xi = (int)((long)xf & 255);
        var yi = (int)((long)yf & 255);
        x -= xf;
        y -= yf;
        var u = Fade(x);
        var v = Fade(y);

        var p = s_Permutation;
        var aa = p[(p[xi] + yi) & 255];
        var ab = p[(p[xi] + yi + 1) & 255];
        var ba = p[(p[(xi + 1) & 255] + yi) & 255];
        var bb = p[(p[(xi + 1) & 255] + yi + 1) & 255];

        var x1 = Lerp(Gradient(aa, x, y), Gradient(ba, x - 1f, y), u);
        var x2 = Lerp(Gradient(ab, x, y - 1f), Gradient(bb, x - 1f, y - 1f), u);
        var n = Lerp(x1, x2, v);

        // With unit-diagonal gradients the raw value stays within about ±1.
        return Mathematics.Maths.Clamp01((n + 1f) * 0.5f);
    }

    private static float Fade(float t) => t * t * t * ((t * ((t * 6f) - 15f)) + 10f);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Gradient(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle (own generator, fixed seed) so the noise never depends on the runtime's Random.
        var table = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            table[i] = (byte)i;
        }

        var state = 0x9E3779B9u;
        for (var i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var j = (int)(state % (uint)(i + 1));
            (table[i], table[j]) = (table[j], table[i]);
        }

        return table;
    }
}
