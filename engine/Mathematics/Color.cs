/*
 * Holds a colour as four floats and converts it to and from bytes, vectors, HSV and HTML text. The
 * constructor and the arithmetic do not clamp, so sums and products may leave 0..1 until ToByte
 * clamps them on the way to Color32. Hex parsing and formatting both go through Color32, which
 * limits them to 256 steps per channel. The HSV pair carries no alpha: HsvToRgb returns an opaque
 * colour.
 */
using System.Globalization;

namespace Quillmar.Engine.Mathematics;

/// <summary>A straight-alpha colour of floats in 0..1; what graphics, materials and tweens use.</summary>
[Serializable]
public struct Color : IEquatable<Color>
{
#pragma warning disable IDE1006 // lower-case fields: the serialised form is {"r","g","b","a"}
    public float r;
    public float g;
    public float b;
    public float a;
#pragma warning restore IDE1006

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Maths.Clamp01(t));
    /// <summary>
    /// A t outside 0..1 extrapolates here, and the result may leave the 0..1 range.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) => new(
        a.r + ((b.r - a.r) * t), a.g + ((b.g - a.g) * t), a.b + ((b.b - a.b) * t), a.a + ((b.a - a.a) * t));

    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent, not an opaque grey.
    /// </summary>
    public static Color operator *(Color a, float d) => new(a.r * d, a.g * d, a.b * d, a.a * d);
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    /// <summary>
    /// Tolerates a difference below 1e-5 per channel, unlike Equals, which is exact so that it
    /// agrees with GetHashCode. Two colours equal by this operator can therefore be separate
    /// dictionary keys.
    /// </summary>
    public static bool operator ==(Color a, Color b) => MathF.Abs(a.r - b.r) < 1e-5f && MathF.Abs(a.g - b.g) < 1e-5f && MathF.Abs(a.b - b.b) < 1e-5f && MathF.Abs(a.a - b.a) < 1e-5f;
    public static bool operator !=(Color a, Color b) => !(a == b);

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    /// <summary>
    /// Lossy although implicit: channels are clamped and rounded, so 1.5 becomes 255.
    /// </summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>Colour from hue, saturation and value, each in 0..1.</summary>
    public static Color HsvToRgb(float h, float s, float v)
    {
        // Hue wraps, so 1.25 acts as 0.25. Scaled by 6, its whole part picks a sector of the
        // colour wheel and its fraction f the place inside it.
        h = Maths.Repeat(h, 1f) * 6f;
        // A tiny negative hue can round up to exactly 6 after the wrap; the remainder brings it
        // back to sector 0.
        var i = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var t = v * (1f - (s * (1f - f)));
        // For h = 0.5, s = 1, v = 1 the sector is 3 and f is 0, so p = 0 and q = 1, giving (0, 1,
        // 1), cyan.
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static void RgbToHsv(Color c, out float h, out float s, out float v)
    {
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        var d = max - min;
        v = max;
        s = max <= 0f ? 0f : d / max;
        // Greys have no hue; returning 0 here also avoids dividing by zero below.
        if (d <= 0f)
        {
            h = 0f;
            return;
        }

        // Exact comparison works because max is a copy of one of the channels. On a tie red wins
        // over green, and green over blue.
        if (max == c.r)
        {
            h = (c.g - c.b) / d;
        }
        else if (max == c.g)
        {
            h = 2f + ((c.b - c.r) / d);
        }
        else
        {
            h = 4f + ((c.r - c.g) / d);
        }

        h /= 6f;
        // Only the red branch can go negative: magenta gives (0 - 1) / 1 = -1, then -1/6, and
        // wraps to 5/6.
        if (h < 0f)
        {
            h += 1f;
        }
    }

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name (red, white, …).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // A failed parse leaves white in the out parameter.
        color = White;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        text = text.Trim();
        if (text[0] != '#')
        {
            var named = text.ToLowerInvariant() switch
            {
                "white" => White,
                "black" => Black,
                "red" => Red,
                "green" => Green,
                "blue" => Blue,
                "yellow" => Yellow,
                "cyan" => Cyan,
                "magenta" => Magenta,
                "gray" or "grey" => Gray,
                "clear" => Clear,
                "orange" => new Color(1f, 0.647f, 0f),
                "purple" => new Color(0.5f, 0f, 0.5f),
                "lightblue" => new Color(0.678f, 0.847f, 0.902f),
                _ => (Color?)null,
            };
            // Null marks an unknown name, which keeps it apart from "clear", a valid colour of all
            // zeros.
            if (named is null)
            {
                return false;
            }

            color = named.Value;
            return true;
        }

        var hex = text[1..];
        if (hex.Length is 3 or 4)
        {
            // Doubles each digit, so "F80" becomes "FF8800"; four digits work likewise, with alpha
            // last.
            hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        }

        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Moves RGB up a byte and fills in opaque alpha, so both lengths unpack alike:
            // 0xFF8800 becomes 0xFF8800FF.
            value = (value << 8) | 0xFF;
        }

        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>
    /// Yields no leading '#', which TryParseHtml needs to read the text as hex. Yellow gives
    /// "FFEB04".
    /// </summary>
    public static string ToHtmlRgb(Color c) { Color32 x = c; return $"{x.r:X2}{x.g:X2}{x.b:X2}"; }
    public static string ToHtmlRgba(Color c) { Color32 x = c; return $"{x.r:X2}{x.g:X2}{x.b:X2}{x.a:X2}"; }

    /// <summary>
    /// Clamping first keeps the cast within a byte. Midpoints round to even, so 0.5 gives 127.5 and
    /// then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Maths.Clamp01(v) * 255f);

    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
