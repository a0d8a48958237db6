/// <summary>Clamping of any comparable value, for integers and floating-point values alike.</summary>
public static class MathExtensions
{
    /// <summary>The test against <paramref name="min"/> comes first, so with min above max a low value gives min.</summary>
    public static T Clamp<T>(this T val, T min, T max)
        where T : IComparable<T>
    {
        if (val.CompareTo(min) < 0)
        {
            return min;
        }

        return val.CompareTo(max) <= 0 ? val : max;
    }
}
