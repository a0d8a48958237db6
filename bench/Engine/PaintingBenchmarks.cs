using BenchmarkDotNet.Attributes;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;

namespace Hub.Bench.Engine;

/// <summary>Outline segmentation of a full colouring page, and one brush stroke on it.</summary>
[MemoryDiagnoser]
public class PaintingBenchmarks
{
    private const int Size = 2048;
    private byte[] m_Outline = [];
    private PaintSurface m_Surface = null!;
    private BrushStroke m_Stroke = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A page of rings and a grid of lines, about as busy as a real outline.
        m_Outline = new byte[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = x - Size / 2;
                var dy = y - Size / 2;
                var ring = (int)MathF.Sqrt(dx * dx + dy * dy) % 97 < 3;
                var grid = x % 211 < 3 || y % 173 < 3;
                m_Outline[y * Size + x] = ring || grid ? (byte)255 : (byte)0;
            }
        }

        m_Surface = new PaintSurface(Size, Size, new Color32(255, 255, 255, 255));
        var brush = new Brush(AlphaMap.Disc(64)) { Radius = 40, Opacity = 0.8f, Color = new Color32(200, 30, 30, 255) };
        brush.Modifiers.Add(new RandomRotation(0, 360));
        m_Stroke = new BrushStroke(m_Surface, brush);
    }

    private int[] m_Labels = [];

    /// <summary>Segmentation into a kept buffer: after the first call it allocates nothing.</summary>
    [Benchmark]
    public int Segment2048IntoKeptBuffer()
    {
        if (m_Labels.Length != Size * Size)
        {
            m_Labels = new int[Size * Size];
        }

        return OutlineSegmenter.Segment(m_Outline, Size, Size, 0.5f, m_Labels);
    }

    [Benchmark]
    public int Segment2048()
    {
        OutlineSegmenter.Segment(m_Outline, Size, Size, 0.5f, out var regions);
        return regions;
    }

    /// <summary>60 stamps of radius 40 (spacing 10 along a 590-pixel path).</summary>
    [Benchmark]
    public void Stroke60StampsRadius40()
    {
        m_Stroke.Begin(seed: 7);
        m_Stroke.Hit(new Vector2(700, 1000));
        for (var i = 1; i <= 10; i++)
        {
            m_Stroke.Hit(new Vector2(700 + i * 59, 1000 + (i % 2) * 0.5f));
        }

        m_Stroke.End();
    }
}
