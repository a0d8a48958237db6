namespace Quillmar.Tools.Artgen.Checks;

/// <summary>Exact Euclidean distance fields, for how far a fingertip fits inside an area and where an area is deepest.</summary>
internal static class DistanceField
{
    /// <summary>Squared Euclidean distance from each pixel to the nearest blocked pixel (exact, two 1-D passes).</summary>
    public static double[] Squared(bool[] blocked, int width, int height)
    {
        // Larger than any squared distance on a page, small enough to keep the sums exact.
        const double Far = 1e12;
        var d = new double[blocked.Length];
        for (var i = 0; i < d.Length; i++)
        {
            d[i] = blocked[i] ? 0 : Far;
        }

        var line = new double[Math.Max(width, height)];
        var result = new double[line.Length];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                line[y] = d[y * width + x];
            }

            Transform(line, height, result);
            for (var y = 0; y < height; y++)
            {
                d[y * width + x] = result[y];
            }
        }

        for (var y = 0; y < height; y++)
        {
            Array.Copy(d, y * width, line, 0, width);
            Transform(line, width, result);
            Array.Copy(result, 0, d, y * width, width);
        }

        return d;
    }

    /// <summary>The lower envelope of parabolas (Felzenszwalb–Huttenlocher).</summary>
    private static void Transform(double[] f, int n, double[] d)
    {
        var v = new int[n];
        var z = new double[n + 1];
        var k = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            var s = Meet(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Meet(f, q, v[k]);
            }

            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }

        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
            {
                k++;
            }

            d[q] = (double)(q - v[k]) * (q - v[k]) + f[v[k]];
        }
    }

    private static double Meet(double[] f, int q, int p) => ((f[q] + (double)q * q) - (f[p] + (double)p * p)) / (2.0 * (q - p));
}
