using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;

namespace Hub.Desktop.TestScene;

/// <summary>
/// Draws the engine test scene shown until the hub exists: coloured tiles, a title and live frame figures, so a
/// screenshot proves the window draws rectangles and text, not just a clear colour.
/// </summary>
public sealed class TestSceneSystem : IEngineSystem
{
    public const string Title = "Quillmar Hub - engine test scene";

    private static readonly Color[] s_TileColors =
    [
        new(0.94f, 0.33f, 0.31f),
        new(0.99f, 0.75f, 0.18f),
        new(0.30f, 0.69f, 0.31f),
        new(0.13f, 0.59f, 0.95f),
        new(0.61f, 0.35f, 0.71f),
    ];

    private readonly Func<Vector2Int> m_ScreenSize;
    private float m_FpsWindow;
    private int m_FpsFrames;
    private float m_Fps;

    /// <param name="screenSize">The framebuffer size this frame.</param>
    public TestSceneSystem(Func<Vector2Int> screenSize)
    {
        m_ScreenSize = screenSize;
    }

    public void Render(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        UpdateFps(FrameTime.UnscaledDelta);
        Vector2Int size = m_ScreenSize();
        float w = size.x, h = size.y;
        float unit = Math.Min(w / 1280f, h / 720f);

        frame.ClearColor = new Color(0.11f, 0.14f, 0.2f);
        // Header band across the top.
        frame.Commands.Add(new FillRectCommand(new Rect(0, h - (120 * unit), w, 120 * unit), new Color(0.18f, 0.22f, 0.32f)));
        frame.Commands.Add(new TextCommand(Title, new Vector2(40 * unit, h - (90 * unit)), 56 * unit, Color.White));

        // A row of tiles; one bobs so consecutive frames differ.
        float tile = 180 * unit, gap = (w - (s_TileColors.Length * tile)) / (s_TileColors.Length + 1);
        for (int i = 0; i < s_TileColors.Length; i++)
        {
            float lift = i == FrameTime.FrameCount / 30 % s_TileColors.Length ? 20 * unit : 0;
            frame.Commands.Add(new FillRectCommand(new Rect(gap + (i * (tile + gap)), (260 * unit) + lift, tile, tile), s_TileColors[i]));
        }

        var text = new Color(0.85f, 0.9f, 1f);
        frame.Commands.Add(new TextCommand($"Frame {FrameTime.FrameCount}", new Vector2(40 * unit, 150 * unit), 36 * unit, text));
        frame.Commands.Add(new TextCommand($"FPS {m_Fps:0}", new Vector2(40 * unit, 100 * unit), 36 * unit, text));
        frame.Commands.Add(new TextCommand($"Time {FrameTime.UnscaledSinceStart:0.0} s", new Vector2(40 * unit, 50 * unit), 36 * unit, text));
        string component = Objects.FindFirst<TestSceneState>() is { } state ? $"Scene component frames {state.FramesSeen}" : "Scene not loaded";
        frame.Commands.Add(new TextCommand(component, new Vector2(520 * unit, 150 * unit), 36 * unit, text));
    }

    private void UpdateFps(float delta)
    {
        m_FpsWindow += delta;
        m_FpsFrames++;
        if (m_FpsWindow >= 0.5f)
        {
            m_Fps = m_FpsFrames / m_FpsWindow;
            m_FpsWindow = 0;
            m_FpsFrames = 0;
        }
    }
}
