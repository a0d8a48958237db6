using _App.Games.Coloring.Gameplay;
using _App.Games.Coloring.UI;
using BenchmarkDotNet.Attributes;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Hub.Bench.Games;

/// <summary>
/// The colouring page at its largest: a shipped 1024 × 1024 outline padded to the painting area's reference shape
/// (1498 × 1126). Set-up segmentation, switching the mask to another region, one frame of the largest brush over a
/// fast 200-pixel drag (masked, with the copy of the changed area for the GPU), and the two halves of a save: the
/// pixel copy on the main thread and the encoding and atomic write that run off it.
/// </summary>
[MemoryDiagnoser]
public class ColoringBenchmarks
{
    private HeadlessHost m_Host = null!;
    private PaintingBoard m_Board = null!;
    private Texture m_Outline = null!;
    private BrushPainter m_Painter = null!;
    private int[] m_Regions = [];
    private int m_Next;
    private int m_Frame;
    private byte[] m_Padded = [];
    private Color32[] m_Saved = [];
    private string m_Folder = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new HeadlessOptions { Screen = (1920, 1080), Codecs = RaylibCodecs.Instance });
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var canvas = PaintingBoard.CreateCanvas(camera);
        m_Board = PaintingBoard.Build(canvas);
        m_Host.Step();
        m_Outline = Texture.FromPng(File.ReadAllBytes(Path.Combine(AppPaths.Assets, "Resources/Art/Coloring/World1/Page1.png")));
        m_Board.SetupPage(m_Outline, camera, canvas);
        m_Host.Step();
        // The regions big enough to paint in, largest first, so each switch rebuilds the whole mask.
        var segments = m_Board.Masker.Segments!;
        m_Regions = [.. segments.Where(s => s > 0).GroupBy(s => s).OrderByDescending(g => g.Count()).Take(8).Select(g => g.Key)];
        var roller = new Brush(AlphaMap.Disc(128)) { Radius = 70f, Opacity = 1f, Color = new Color32(40, 160, 220, 255) };
        m_Painter = new SceneObject("Roller").AddComponent<BrushPainter>();
        m_Painter.Brush = roller;
        m_Board.Masker.ApplyMask(segments[(563 * m_Board.Page.Width) + 749]);
        m_Padded = new byte[m_Board.Page.Width * m_Board.Page.Height];
        m_Board.Outline.Sprite!.Texture.GetAlpha(m_Padded);
        m_Saved = new Color32[m_Board.Page.Width * m_Board.Page.Height];
        m_Folder = Path.Combine(Path.GetTempPath(), "quillmar-coloring-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(m_Folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>The masker's set-up: segmenting the padded outline and building the mask of region 0.</summary>
    [Benchmark]
    public int SegmentAndMaskLargestPage()
    {
        m_Board.Masker.Setup();
        return m_Board.Masker.RegionCount;
    }

    /// <summary>A stroke's first hit in another region: the mask rebuilt and read by the page.</summary>
    [Benchmark]
    public int SwitchMaskToNewRegion()
    {
        m_Next = (m_Next + 1) % m_Regions.Length;
        m_Board.Masker.ApplyMask(m_Regions[m_Next]);
        return m_Board.Page.Mask!.Width;
    }

    /// <summary>
    /// One frame of the roller (radius 70) that moved 200 pixels since the last, masked, and the upload copy of what
    /// changed. The finger runs to and fro along rows of the page; every sixth frame begins a new stroke.
    /// </summary>
    [Benchmark]
    public void StrokeFrameLargestBrush200px()
    {
        var page = m_Board.Page;
        var step = m_Frame++ % 6;
        var row = (m_Frame / 6) % 4;
        var x = 250f + (step * 200f);
        var y = 420f + (row * 90f);
        m_Painter.PaintTo(page, new Vector2(x / page.Width, y / page.Height), strokeStarts: step == 0, seed: 3);
        page.Upload();
    }

    /// <summary>Only the segmentation of the padded outline, given its alpha.</summary>
    [Benchmark]
    public int SegmentPaddedOutline()
    {
        OutlineSegmenter.Segment(m_Padded, m_Board.Page.Width, m_Board.Page.Height, 0.75f, out var regions);
        return regions;
    }

    /// <summary>The main thread's part of a save: copying the page's pixels for the encoder.</summary>
    [Benchmark]
    public int SaveCopyOnMainThread()
    {
        m_Board.Page.Surface!.Pixels.CopyTo(m_Saved, 0);
        return m_Saved.Length;
    }

    /// <summary>
    /// The rest of a save's main-thread part: the tile's sprite made from the copied pixels, so the level list shows
    /// the page before its file is written.
    /// </summary>
    [Benchmark]
    public int SaveTileSpriteOnMainThread()
    {
        var texture = new Texture(m_Board.Page.Width, m_Board.Page.Height);
        texture.SetPixels32(0, 0, texture.Width, texture.Height, m_Saved);
        texture.Apply();
        return Sprite.Create(texture).Texture.Width;
    }

    /// <summary>The background part of a save: PNG encoding of the copy and the atomic write of the file.</summary>
    [Benchmark]
    public int SaveEncodeAndWriteOffMainThread()
    {
        var rgba = new byte[m_Saved.Length * 4];
        for (var i = 0; i < m_Saved.Length; i++)
        {
            var p = m_Saved[i];
            rgba[i * 4] = p.r;
            rgba[(i * 4) + 1] = p.g;
            rgba[(i * 4) + 2] = p.b;
            rgba[(i * 4) + 3] = p.a;
        }

        var png = RaylibCodecs.Instance.EncodePng(new DecodedImage(m_Board.Page.Width, m_Board.Page.Height, rgba));
        Files.WriteAllBytes(Path.Combine(m_Folder, "page.png"), png, keepBackup: true);
        return png.Length;
    }
}
