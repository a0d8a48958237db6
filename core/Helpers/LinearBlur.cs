using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Framework.Helpers;

/// <summary>
/// A separable box blur on the processor over a pixel buffer (row by row, <c>width × height</c>) or a readable texture:
/// each iteration is a horizontal pass, then a vertical one, with the window clamped at the edges and alpha forced to 1.
/// </summary>
public sealed class LinearBlur : IDisposable
{
    private readonly List<Texture> m_BlurredTextures = [];
    private float m_RSum;
    private float m_GSum;
    private float m_BSum;
    private Texture? m_SourceImage;
    private Texture? m_Result;

    /// <summary>
    /// The blurred texture; the input itself when <paramref name="iterations"/> is below 1. Every texture handed in or
    /// made on the way is kept for <see cref="Dispose"/>, except the one returned.
    /// </summary>
    public Texture Blur(Texture image, int radius, int iterations)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        var current = image;
        for (var i = 0; i < iterations; i++)
        {
            current = Pass(current, radius, horizontal: true);
            current = Pass(current, radius, horizontal: false);
        }

        m_Result = current;
        return current;
    }

    /// <summary>Destroys the source and the intermediate textures, last first; the last result stays with its caller.</summary>
    public void Dispose()
    {
        if (!ReferenceEquals(m_SourceImage, m_Result))
        {
            m_SourceImage.DestroySave();
        }

        for (var i = m_BlurredTextures.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(m_BlurredTextures[i], m_Result))
            {
                m_BlurredTextures[i].DestroySave();
            }
        }

        m_BlurredTextures.Clear();
        m_SourceImage = null;
    }

    /// <summary>The blurred copy; the input itself when <paramref name="iterations"/> is below 1.</summary>
    public Color[] Blur(Color[] image, int width, int height, int radius, int iterations)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        if (width <= 0 || height <= 0 || image.Length != width * height)
        {
            throw new ArgumentException("The image holds width × height pixels.", nameof(image));
        }

        var current = image;
        for (var i = 0; i < iterations; i++)
        {
            current = Pass(current, width, height, radius, horizontal: true);
            current = Pass(current, width, height, radius, horizontal: false);
        }

        return current;
    }

    private Texture Pass(Texture source, int radius, bool horizontal)
    {
        m_SourceImage = source;
        m_BlurredTextures.Add(source);
        var result = new Texture(source.Width, source.Height, source.Format) { Name = source.Name + " (blurred)" };
        m_BlurredTextures.Add(result);
        result.SetPixels(Pass(source.GetPixels(), source.Width, source.Height, radius, horizontal));
        result.Apply();
        return result;
    }

    private Color[] Pass(Color[] source, int width, int height, int radius, bool horizontal)
    {
        var result = new Color[source.Length];
        var windowSize = (2 * radius) + 1;
        var lines = horizontal ? height : width;
        var length = horizontal ? width : height;
        for (var line = 0; line < lines; line++)
        {
            Color At(int position)
            {
                var p = Math.Clamp(position, 0, length - 1);
                return horizontal ? source[(line * width) + p] : source[(p * width) + line];
            }

            m_RSum = m_GSum = m_BSum = 0f;
            for (var k = -radius; k <= radius; k++)
            {
                Add(At(k), 1f);
            }

            for (var p = 0; p < length; p++)
            {
                if (p > 0)
                {
                    Add(At(p - radius - 1), -1f);
                    Add(At(p + radius), 1f);
                }

                var index = horizontal ? (line * width) + p : (p * width) + line;
                result[index] = new Color(m_RSum / windowSize, m_GSum / windowSize, m_BSum / windowSize, 1f);
            }
        }

        return result;
    }

    private void Add(Color color, float sign)
    {
        m_RSum += sign * color.r;
        m_GSum += sign * color.g;
        m_BSum += sign * color.b;
    }
}
