/*
 * Maps linear progress to eased progress with one stateless formula per ease, and resolves ease
 * names from data to enum members. Evaluate settles both ends first, then picks the formula,
 * leaving back, elastic and bounce shapes to private helpers. An Out shape is its In shape
 * mirrored, 1 - f(1 - t), and an InOut shape joins a half-size In to a half-size Out at t = 0.5.
 * TryParse answers false for a bad name, while Parse builds on it and throws.
 */
namespace Quillmar.Engine.Animation;

/// <summary>The named easing shapes a tween can follow; each maps linear progress 0..1 to eased progress.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>
/// The ease formulas, and the name lookup for eases written in data ("OutExpo", "easeOutExpo", "outexpo").
/// </summary>
public static class Easing
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42 before it rises to 1.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultAmplitude = 1f;
    /// <summary>
    /// Length of one sine swing as a share of the whole progress range.
    /// </summary>
    public const float DefaultPeriod = 0.3f;

    private const float HalfPi = MathF.PI / 2f;

    /// <summary>Eased progress of <paramref name="t"/> (0..1); back and elastic leave 0..1 on purpose.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot,
        float amplitude = DefaultAmplitude, float period = DefaultPeriod)
    {
        // Returning exact ends also clamps progress outside 0..1. The formulas alone would not do:
        // InExpo at 0 gives 2^-10, about 0.001, so a tween would not start exactly at its start
        // value.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // The two halves of an InOut shape meet at 0.5. InOutCubic at 0.25 gives 4 * 0.25³ =
        // 0.0625, which is InCubic(0.5) / 2, and at 0.75 it gives 1 - 0.5³ / 2 = 0.9375.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * HalfPi),
            Ease.OutSine => MathF.Sin(t * HalfPi),
            Ease.InOutSine => -0.5f * (MathF.Cos(MathF.PI * t) - 1f),
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t)),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Pow(1f - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (Pow((-2f * t) + 2f, 3) / 2f),
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => 1f - Pow(1f - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - (Pow((-2f * t) + 2f, 4) / 2f),
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => 1f - Pow(1f - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - (Pow((-2f * t) + 2f, 5) / 2f),
            Ease.InExpo => MathF.Pow(2f, 10f * (t - 1f)),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f
                ? MathF.Pow(2f, (20f * t) - 10f) / 2f
                : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - (t * t)),
            Ease.OutCirc => MathF.Sqrt(1f - ((t - 1f) * (t - 1f))),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - (4f * t * t))) / 2f
                : (MathF.Sqrt(1f - Pow((-2f * t) + 2f, 2)) + 1f) / 2f,
            Ease.InBack => InBack(t, overshoot),
            Ease.OutBack => 1f - InBack(1f - t, overshoot),
            Ease.InOutBack => t < 0.5f
                ? InBack(2f * t, overshoot * 1.525f) / 2f
                : 1f - (InBack(2f - (2f * t), overshoot * 1.525f) / 2f),
            Ease.InElastic => InElastic(t, amplitude, period),
            Ease.OutElastic => 1f - InElastic(1f - t, amplitude, period),
            Ease.InOutElastic => t < 0.5f
                ? InElastic(2f * t, amplitude, period * 1.5f) / 2f
                : 1f - (InElastic(2f - (2f * t), amplitude, period * 1.5f) / 2f),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease."),
        };
    }

    /// <summary>Finds an ease by name, ignoring case and an "ease" prefix; false for unknown names.</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        if (string.IsNullOrWhiteSpace(name))
        {
            return false;
        }

        var trimmed = name.Trim();
        // The length test keeps a bare "ease" from being cut down to an empty name.
        if (trimmed.StartsWith("ease", StringComparison.OrdinalIgnoreCase) && trimmed.Length > 4)
        {
            trimmed = trimmed[4..];
        }

        // Enum.TryParse also accepts numerals, so "5" would come back as OutQuad; numbers are
        // refused first. IsDefined then turns down a parsed value that matches no member.
        return !int.TryParse(trimmed, out _) && Enum.TryParse(trimmed, ignoreCase: true, out ease)
            && Enum.IsDefined(ease);
    }

    /// <summary>The ease of that name; unknown names are a data fault worth stopping on.</summary>
    public static Ease Parse(string name) => TryParse(name, out var ease)
        ? ease
        : throw new ArgumentException($"Unknown ease \"{name}\".", nameof(name));

    /// <summary>
    /// Multiplies power - 1 times, so it needs a power of at least 1; the formulas here pass 2 to
    /// 5.
    /// </summary>
    private static float Pow(float value, int power)
    {
        var result = value;
        for (var i = 1; i < power; i++)
        {
            result *= value;
        }

        return result;
    }

    /// <summary>
    /// The bracket is negative while t is below overshoot / (overshoot + 1), about 0.63 by default,
    /// which makes the pull back below 0.
    /// </summary>
    private static float InBack(float t, float overshoot) => t * t * (((overshoot + 1f) * t) - overshoot);

    private static float InElastic(float t, float amplitude, float period)
    {
        // The mirrored callers pass 1 - t, which rounds to 1 for a tiny t, so the ends are settled
        // again here.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // The period is a divisor below, so zero or less falls back to the default.
        if (period <= 0f)
        {
            period = DefaultPeriod;
        }

        float shift;
        // Asin(1 / amplitude) is NaN below 1, so the amplitude is raised to 1. There Asin(1) is a
        // quarter turn, hence period / 4, or 0.075 for a period of 0.3.
        if (amplitude < 1f)
        {
            amplitude = 1f;
            shift = period / 4f;
        }
        else
        {
            // This phase makes the curve land on 1 at t = 1, where the sine equals 1 / amplitude.
            shift = period / (2f * MathF.PI) * MathF.Asin(1f / amplitude);
        }

        // s runs from -1 to 0, so the power of two grows the swings from about 0.001 of the
        // amplitude to all of it.
        var s = t - 1f;
        return -(amplitude * MathF.Pow(2f, 10f * s) * MathF.Sin((s - shift) * (2f * MathF.PI) / period));
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first parabola reaches exactly 1 at t = 1 / d, about 0.364.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Moves t to the middle of this arc, where the value is lowest at 0.75. Its edges lie
            // 0.5 / d away and add 0.25, so it meets its neighbours at 1; the later arcs work the
            // same way with shallower dips.
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
