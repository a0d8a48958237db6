namespace Quillmar.Tools.Artgen.Pipeline;

/// <summary>
/// Compares a fresh run with the checked-in files: data byte for byte, pictures by decoded pixels within one level per
/// channel, since another CPU's rasteriser may round an edge pixel differently.
/// </summary>
internal static class Comparison
{
    public static List<string> Differences(string fresh, string checkedIn, IEnumerable<string> paths)
    {
        var list = paths.ToList();
        var found = new string?[list.Count];
        Parallel.For(0, list.Count, i => found[i] = Difference(fresh, checkedIn, list[i]));
        return [.. found.OfType<string>()];
    }

    private static string? Difference(string fresh, string checkedIn, string path)
    {
        var theirs = Path.Combine(checkedIn, path);
        if (!File.Exists(theirs))
        {
            return $"{path}: missing";
        }

        var a = File.ReadAllBytes(Path.Combine(fresh, path));
        var b = File.ReadAllBytes(theirs);
        if (a.AsSpan().SequenceEqual(b))
        {
            return null;
        }

        var problem = path.EndsWith(".png", StringComparison.Ordinal) ? ComparePictures(a, b) : "content differs";
        return problem is null ? null : $"{path}: {problem}";
    }

    /// <summary>Null when the two PNGs show the same pixels (within one level), else why not.</summary>
    public static string? ComparePictures(byte[] fresh, byte[] checkedIn)
    {
        Image a, b;
        try
        {
            a = Image.DecodePng(fresh);
            b = Image.DecodePng(checkedIn);
        }
        catch (InvalidDataException)
        {
            return "not a readable PNG";
        }

        if (a.Width != b.Width || a.Height != b.Height)
        {
            return $"size {b.Width} × {b.Height}, expected {a.Width} × {a.Height}";
        }

        var off = 0;
        for (var i = 0; i < a.Rgba.Length; i += 4)
        {
            var clear = a.Rgba[i + 3] == 0 && b.Rgba[i + 3] == 0;
            for (var c = clear ? 3 : 0; c < 4; c++)
            {
                if (Math.Abs(a.Rgba[i + c] - b.Rgba[i + c]) > 1)
                {
                    off++;
                    break;
                }
            }
        }

        return off == 0 ? null : $"{off} pixels differ by more than one level";
    }
}
