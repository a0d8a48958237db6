using System.Globalization;
using System.Text;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Text;

/// <summary>A stretch of text in one style: what the rich-text markup resolves to.</summary>
/// <param name="Text">The characters, markup removed.</param>
/// <param name="Size">Font size in pixels.</param>
/// <param name="Raise">Baseline shift upwards in pixels (superscript).</param>
public sealed record TextRun(string Text, float Size, Color Color, bool Bold, float Raise);

/// <summary>
/// The small markup texts use: &lt;b&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;size=N&gt;, &lt;sup&gt; and their
/// closing tags. Anything else in angle brackets, or a tag that does not parse or close anything, stays as written,
/// so a stray "&lt;" in a player's name never breaks a label.
/// </summary>
public static class RichText
{
    public const float SuperscriptScale = 0.6f;
    public const float SuperscriptRaise = 0.4f;

    /// <summary>Splits <paramref name="text"/> into styled runs starting from the given base style.</summary>
    public static IReadOnlyList<TextRun> Parse(string? text, float size, Color color, bool bold = false)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }

        var state = new State(size, color, bold);
        var pending = new StringBuilder();
        var index = 0;
        while (index < text.Length)
        {
            var ch = text[index];
            if (ch == '<')
            {
                var close = text.IndexOf('>', index + 1);
                if (close > index)
                {
                    var tag = text.Substring(index + 1, close - index - 1);
                    var before = state.Current;
                    if (state.TryApply(tag))
                    {
                        if (state.Current != before)
                        {
                            Flush(runs, pending, before);
                        }

                        index = close + 1;
                        continue;
                    }
                }
            }

            pending.Append(ch);
            index++;
        }

        Flush(runs, pending, state.Current);
        return runs;
    }

    /// <summary>The text without any markup that <see cref="Parse"/> would act on.</summary>
    public static string StripTags(string? text)
        => string.Concat(Parse(text, 1f, Color.White).Select(r => r.Text));

    private static void Flush(List<TextRun> runs, StringBuilder pending, Style style)
    {
        if (pending.Length == 0)
        {
            return;
        }

        var text = pending.ToString();
        pending.Clear();
        if (runs.Count > 0 && runs[^1] is var last && last.Size == style.Size && last.Color == style.Color
            && last.Bold == style.Bold && last.Raise == style.Raise)
        {
            runs[^1] = last with { Text = last.Text + text };
            return;
        }

        runs.Add(new TextRun(text, style.Size, style.Color, style.Bold, style.Raise));
    }

    private readonly record struct Style(float Size, Color Color, bool Bold, float Raise);

    private sealed class State(float size, Color color, bool bold)
    {
        private readonly Stack<Color> m_Colors = new();
        private readonly Stack<float> m_Sizes = new();
        private int m_Bold;
        private int m_Superscript;

        public Style Current
        {
            get
            {
                // Each superscript level shrinks and lifts relative to the text around it.
                var current = m_Sizes.Count > 0 ? m_Sizes.Peek() : size;
                var raise = 0f;
                for (var i = 0; i < m_Superscript; i++)
                {
                    raise += current * SuperscriptRaise;
                    current *= SuperscriptScale;
                }

                return new Style(current, m_Colors.Count > 0 ? m_Colors.Peek() : color, bold || m_Bold > 0, raise);
            }
        }

        public bool TryApply(string tag)
        {
            var trimmed = tag.Trim();
            var equals = trimmed.IndexOf('=');
            var name = (equals < 0 ? trimmed : trimmed[..equals]).Trim().ToLowerInvariant();
            var value = equals < 0 ? null : Unquote(trimmed[(equals + 1)..].Trim());
            switch (name)
            {
                case "b" when value is null:
                    m_Bold++;
                    return true;
                case "/b" when value is null && m_Bold > 0:
                    m_Bold--;
                    return true;
                case "sup" when value is null:
                    m_Superscript++;
                    return true;
                case "/sup" when value is null && m_Superscript > 0:
                    m_Superscript--;
                    return true;
                case "color" when value is not null && Color.TryParseHtml(value, out var parsed):
                    m_Colors.Push(parsed);
                    return true;
                case "/color" when value is null && m_Colors.Count > 0:
                    m_Colors.Pop();
                    return true;
                case "size" when value is not null && TryParseSize(value, out var pixels):
                    m_Sizes.Push(pixels);
                    return true;
                case "/size" when value is null && m_Sizes.Count > 0:
                    m_Sizes.Pop();
                    return true;
                default:
                    return false;
            }
        }

        private static string Unquote(string value)
            => value.Length >= 2 && value[0] == value[^1] && value[0] is '"' or '\'' ? value[1..^1] : value;

        private static bool TryParseSize(string value, out float pixels)
            => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out pixels)
                && float.IsFinite(pixels) && pixels > 0f;
    }
}
